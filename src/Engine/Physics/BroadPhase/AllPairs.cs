namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// The yardstick for <see cref="ContactGrid"/>: tests every pair of shapes. Checks and
/// benchmarks put it in the world's place to compare results and speed.
/// </summary>
internal sealed class AllPairs : IBroadPhase
{
    private const int BatchSize = 256;

    private readonly int[] first = new int[BatchSize];
    private readonly int[] second = new int[BatchSize];

    public void FindPairs<TSink>(ShapeBounds shapes, ref TSink sink)
        where TSink : struct, IPairSink
    {
        var found = 0;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes.TouchesNothing(i))
            {
                continue;
            }

            for (var j = i + 1; j < shapes.Count; j++)
            {
                if (!shapes.TouchesNothing(j) && PairFilter.CanInteract(shapes.Flags[i], shapes.Flags[j]) && shapes.Overlap(i, j))
                {
                    first[found] = i;
                    second[found++] = j;
                    if (found == BatchSize)
                    {
                        sink.Add(first, second);
                        found = 0;
                    }
                }
            }
        }

        sink.Add(first.AsSpan(0, found), second.AsSpan(0, found));
    }

    // Its batch never grows.
    public IBroadPhase Renewed() => this;
}
