using BenchmarkDotNet.Attributes;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Physics.BroadPhase;

namespace Stickmob.Benchmarks.Physics;

/// <summary>
/// The broad phase alone: a fight's shape records, as a physics step files them, to the
/// candidate pairs, which a sink counts so no work can be skipped. The ground grid against
/// testing every pair, on the same records.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GridBenchmark
{
    private readonly ContactGrid grid = new();
    private readonly AllPairs allPairs = new();
    private ShapeBounds shapes = new();

    [Params(4000, 10000)]
    public int Members { get; set; }

    [ParamsAllValues]
    public ContactLayout Layout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        shapes = new ContactScene(Members, Layout).Shapes();
        var gridPairs = FindGrid();
        var allPairsFound = FindAllPairs();
        if (gridPairs != allPairsFound)
        {
            throw new InvalidOperationException($"the grid found {gridPairs} pairs, all pairs {allPairsFound}");
        }

        Console.WriteLine($"// {Layout}, {Members} members: {shapes.Count} shapes, {gridPairs} candidate pairs");
    }

    [Benchmark(Baseline = true)]
    public int FindAllPairs() => Count(allPairs);

    [Benchmark]
    public int FindGrid() => Count(grid);

    private int Count<TBroadPhase>(TBroadPhase broadPhase)
        where TBroadPhase : IBroadPhase
    {
        var counter = new PairCounter();
        broadPhase.FindPairs(shapes, ref counter);
        return counter.Count;
    }

    private struct PairCounter : IPairSink
    {
        public int Count;

        public void Add(ReadOnlySpan<int> first, ReadOnlySpan<int> second) => Count += first.Length;
    }
}
