namespace Stickmob.Engine.Physics;

/// <summary>
/// The yardstick for <see cref="ContactGrid"/>: tests every pair of shapes. Checks and
/// benchmarks put it in the world's place to compare results and speed.
/// </summary>
internal sealed class AllPairs : IBroadPhase
{
    public void FindPairs<TSink>(ReadOnlySpan<ShapeEntry> shapes, ref TSink sink)
        where TSink : struct, IPairSink
    {
        for (var i = 0; i < shapes.Length; i++)
        {
            ref readonly var a = ref shapes[i];
            if (a.TouchesNothing)
            {
                continue;
            }

            for (var j = i + 1; j < shapes.Length; j++)
            {
                ref readonly var b = ref shapes[j];
                if (!b.TouchesNothing && PairFilter.CanInteract(a.Flags, b.Flags) && ShapeEntry.BoundsOverlap(a, b))
                {
                    sink.Add(a, b);
                }
            }
        }
    }
}
