using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Stickmob.Engine.Navigation;

namespace Stickmob.Benchmarks.Navigation;

/// <summary>
/// One agent step of two charging crowds in contact (the whole step: read the objects,
/// steer, avoid, move, write the objects back) against the same step with every agent
/// checking every other for neighbours; the neighbour search alone against its brute-force
/// form; and 1,000 agents leaving and coming back in one step against the same for 1,000
/// components that do nothing. Prints the share of agents overlapping one of their own side.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AvoidanceBenchmarks
{
    private Charge grid = null!;
    private Charge bruteForce = null!;
    private Charge searchOnly = null!;
    private readonly List<NavAgent> leaving = [];
    private readonly List<Idle> idle = [];
    private NeighbourSelection nearest = null!;

    private sealed class Idle : Engine.Scene.Component;

    [Params(4_000, 10_000)]
    public int Agents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        grid = new Charge(Agents);
        var worst = 0f;
        for (var sample = 0; sample < 48; sample++)
        {
            grid.Run(0.25f);
            worst = MathF.Max(worst, grid.OverlapFraction());
        }

        Console.WriteLine($"// {Agents} agents charging for 12 s: at most {worst:P2} of agents overlap one of their own side by more than 10% of the radius");

        bruteForce = new Charge(Agents);
        bruteForce.Run(3f);
        bruteForce.Runtime.Agents.Crowd.Search = new BruteForceNeighbours();

        searchOnly = new Charge(Agents);
        searchOnly.Run(3f);
        nearest = new NeighbourSelection(searchOnly.Runtime.Agents.MaxNeighbours);

        grid.Runtime.MakeCurrent();
        for (var i = 0; i < grid.Agents.Count && leaving.Count < 1_000; i += 4)
        {
            leaving.Add(grid.Agents[i]);
            idle.Add(new Engine.Scene.SceneObject("idle").AddComponent<Idle>());
        }

        grid.Runtime.Step(Charge.FrameTime);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Step")]
    public void StepBruteForceNeighbours() => bruteForce.Step();

    [Benchmark]
    [BenchmarkCategory("Step")]
    public void Step() => grid.Step();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Neighbours")]
    public int NeighboursBruteForce() => FindAll(new BruteForceNeighbours());

    [Benchmark]
    [BenchmarkCategory("Neighbours")]
    public int NeighboursGrid() => FindAll(searchOnly.Runtime.Agents.Crowd.Search);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Leave")]
    public void ThousandIdleComponentsLeaveAndReturn()
    {
        foreach (var component in idle)
        {
            component.Enabled = false;
        }

        foreach (var component in idle)
        {
            component.Enabled = true;
        }
    }

    [Benchmark]
    [BenchmarkCategory("Leave")]
    public void ThousandAgentsLeaveAndReturn()
    {
        foreach (var agent in leaving)
        {
            agent.Enabled = false;
        }

        foreach (var agent in leaving)
        {
            agent.Enabled = true;
        }
    }

    private int FindAll(INeighbourSearch search)
    {
        var crowd = searchOnly.Runtime.Agents.Crowd;
        search.Build(crowd);
        var total = 0;
        for (var i = 0; i < crowd.Count; i++)
        {
            search.FindNearest(crowd, search.AgentAt(i), nearest);
            total += nearest.Count;
        }

        return total;
    }
}
