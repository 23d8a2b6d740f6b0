using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Navigation.Avoidance;

namespace Stickmob.Benchmarks.Navigation;

/// <summary>
/// The first half second after the two charging crowds meet, three ways, each against the same
/// with every agent checking every other for neighbours: the whole agent step (read the
/// objects, steer, avoid, move, write the objects back); the avoidance computation alone
/// (neighbour search and ORCA, each step fed the crowd as the charge handed it over); and the
/// neighbour search alone over the same steps. Every invocation starts again from the moment
/// of contact, so neighbour lists kept across steps are made afresh as often as in the
/// charge. Prints the largest share of agents overlapping one of their own side over a whole
/// charge. Fifteen measured iterations and the median beside the mean: on a shared machine
/// one slow iteration of three moves a mean by half.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AvoidanceBenchmarks
{
    /// <summary>Seconds of charging before measuring: the fronts have met and the packs are pressing.</summary>
    private const float Contact = 3f;

    /// <summary>Steps measured per invocation, from the moment of contact on.</summary>
    private const int Steps = 30;

    private Charge grid = null!;
    private Charge bruteForce = null!;
    private Charge.Moment contact = null!;
    private List<Charge.SteeringState> states = null!;
    private NeighbourSelection nearest = null!;

    [Params(1_000, 4_000, 10_000)]
    public int Agents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var whole = new Charge(Agents);
        var worst = 0f;
        var worstAt = 0f;
        for (var t = 0.25f; t <= 12f; t += 0.25f)
        {
            whole.Run(0.25f);
            var overlap = whole.OverlapFraction();
            if (overlap > worst)
            {
                worst = overlap;
                worstAt = t;
            }
        }

        Console.WriteLine($"// Overlap: {Agents} agents charging for 12 s: at most {worst:P2} of agents (at {worstAt:0.##} s) overlap one of their own side by more than 10% of the radius");

        grid = new Charge(Agents);
        grid.Run(Contact);
        contact = grid.Keep();
        states = grid.Record(Steps);
        grid.Return(contact);
        bruteForce = new Charge(Agents);
        bruteForce.Runtime.Agents.Crowd.Search = new BruteForceNeighbours();
        bruteForce.Return(contact);
        nearest = new NeighbourSelection(grid.Runtime.Agents.MaxNeighbours);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    [BenchmarkCategory("Step")]
    public void StepBruteForceNeighbours()
    {
        bruteForce.Return(contact);
        for (var i = 0; i < Steps; i++)
        {
            bruteForce.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    [BenchmarkCategory("Step")]
    public void Step()
    {
        grid.Return(contact);
        for (var i = 0; i < Steps; i++)
        {
            grid.Step();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    [BenchmarkCategory("Avoidance")]
    public void AvoidanceBruteForceNeighbours() => Avoid(bruteForce);

    [Benchmark(OperationsPerInvoke = Steps)]
    [BenchmarkCategory("Avoidance")]
    public void Avoidance() => Avoid(grid);

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    [BenchmarkCategory("Neighbours")]
    public int NeighboursBruteForce() => FindAll(bruteForce);

    [Benchmark(OperationsPerInvoke = Steps)]
    [BenchmarkCategory("Neighbours")]
    public int NeighboursGrid() => FindAll(grid);

    private void Avoid(Charge charge)
    {
        var crowd = charge.Runtime.Agents.Crowd;
        foreach (var state in states)
        {
            state.Give(crowd);
            crowd.ComputeVelocities(Charge.FrameTime);
        }
    }

    private int FindAll(Charge charge)
    {
        var crowd = charge.Runtime.Agents.Crowd;
        var search = crowd.Search;
        var total = 0;
        foreach (var state in states)
        {
            state.Give(crowd);
            search.Build(crowd);
            for (var i = 0; i < crowd.Count; i++)
            {
                search.FindNearest(crowd, search.AgentAt(i), nearest);
                total += nearest.Count;
            }
        }

        return total;
    }
}

/// <summary>
/// 1,000 agents of a charging crowd leaving in one step (a quarter of the crowd at 4,000, a
/// tenth at 10,000), against 1,000 components that do nothing leaving. Each iteration
/// starts with all of them back and one agent step taken, as members leave a fight right after
/// the step that moved them; no full collection runs in between, which would leave them cold
/// in a way a fight never does. One leave per iteration is too little for the runtime to
/// finish optimising the leaving code within a few warm-up iterations (it waits for the code
/// to settle, then recompiles in the background), so the warm-up runs long enough that only
/// the code a long fight runs is measured.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 200, iterationCount: 40, invocationCount: 1)]
[GcForce(false)]
public class AgentRemovalBenchmarks
{
    private const int Leaving = 1_000;

    private readonly List<NavAgent> leaving = [];
    private readonly List<Idle> idle = [];
    private Charge charge = null!;

    private sealed class Idle : Engine.Scene.Component;

    [Params(4_000, 10_000)]
    public int Agents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        charge = new Charge(Agents);
        charge.Run(3f);
        var every = charge.Agents.Count / Leaving;
        for (var i = 0; leaving.Count < Leaving; i += every)
        {
            leaving.Add(charge.Agents[i]);
            idle.Add(new Engine.Scene.SceneObject("idle").AddComponent<Idle>());
        }

        charge.Runtime.Step(Charge.FrameTime);
    }

    [IterationSetup]
    public void Return()
    {
        foreach (var agent in leaving)
        {
            agent.Enabled = true;
        }

        foreach (var component in idle)
        {
            component.Enabled = true;
        }

        charge.Step();
    }

    [Benchmark(Baseline = true)]
    public void ThousandIdleComponentsLeave()
    {
        foreach (var component in idle)
        {
            component.Enabled = false;
        }
    }

    [Benchmark]
    public void ThousandAgentsLeave()
    {
        foreach (var agent in leaving)
        {
            agent.Enabled = false;
        }
    }
}
