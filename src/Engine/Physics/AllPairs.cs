namespace Stickmob.Engine.Physics;

/// <summary>
/// The yardstick for <see cref="ContactGrid"/>: tests every pair of shapes. Checks and
/// benchmarks put it in the world's place to compare results and speed.
/// </summary>
internal sealed class AllPairs : IBroadPhase
{
    public void FindPairs(ReadOnlySpan<Shape> shapes, PairBuffer pairs)
    {
        for (var i = 0; i < shapes.Length; i++)
        {
            ref readonly var a = ref shapes[i];
            if (a.Kind == ShapeKind.None)
            {
                continue;
            }

            for (var j = i + 1; j < shapes.Length; j++)
            {
                ref readonly var b = ref shapes[j];
                if (b.Kind != ShapeKind.None && PairFilter.CanInteract(a.Flags, b.Flags) && a.BoundsOverlap(b))
                {
                    pairs.Add(i, j);
                }
            }
        }
    }
}
