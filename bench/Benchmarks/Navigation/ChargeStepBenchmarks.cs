using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Perfolizer.Mathematics.OutlierDetection;
using Stickmob.Engine.Navigation.Avoidance;

namespace Stickmob.Benchmarks.Navigation;

/// <summary>
/// A charge step by step: each iteration is one whole agent step of two crowds running at each
/// other, so the percentiles are those of single steps, the steps that make neighbour lists
/// again included. The first second of the charge warms up, the next eight seconds (the fronts
/// meet at about three, then press) are measured, and no step is dropped as an outlier. Every
/// step after the first second is checked for allocation, and the grid's lists made per step
/// are counted (a figure no other process on the machine can disturb): the largest of each is
/// printed. Each step is also timed on its own and noted with the lists it made and the
/// collections during it, and the slow steps (over 1.5 × the median) are printed with those, so
/// a long tail shows whether it is lists being made or the machine (a slow step that made no
/// more lists than most and met no collection was slowed from outside). The same charge with
/// every agent checking every other for neighbours is the baseline.
/// </summary>
[Config(typeof(StepPercentiles))]
[SimpleJob(launchCount: 1, warmupCount: WarmupSteps - 1, iterationCount: MeasuredSteps, invocationCount: 1)]
[Outliers(OutlierMode.DontRemove)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class ChargeStepBenchmarks
{
    /// <summary>The first second: the step that compiles the code, then the warm-up.</summary>
    private const int WarmupSteps = 60;

    private const int MeasuredSteps = 480;

    /// <summary>Slow steps printed, the slowest first.</summary>
    private const int SlowShown = 8;

    private readonly double[] stepTime = new double[MeasuredSteps];
    private readonly int[] stepLists = new int[MeasuredSteps];
    private readonly int[] stepCollections = new int[MeasuredSteps];

    private Charge charge = null!;
    private int steps;
    private long mostAllocated;
    private int mostListed;
    private long listed;

    [Params(1_000, 4_000)]
    public int Agents { get; set; }

    [GlobalSetup(Target = nameof(Step))]
    public void Setup() => Start(new Charge(Agents));

    [GlobalSetup(Target = nameof(StepBruteForceNeighbours))]
    public void SetupBruteForce()
    {
        var bruteForce = new Charge(Agents);
        bruteForce.Runtime.Agents.Crowd.Search = new BruteForceNeighbours();
        Start(bruteForce);
    }

    [GlobalCleanup]
    public void Report()
    {
        Console.WriteLine($"// Allocated: {Agents} agents, at most {mostAllocated} B in one step after the first second ({steps - WarmupSteps} steps)");
        if (charge.Runtime.Agents.Crowd.Search is NeighbourGrid)
        {
            Console.WriteLine($"// Lists made: {Agents} agents, at most {mostListed} in one step after the first second, {(double)listed / (steps - WarmupSteps):0} a step on average");
        }

        ReportSlowSteps();
    }

    /// <summary>The steps over 1.5 × the median, how many made many lists or met a collection, and the slowest of them.</summary>
    private void ReportSlowSteps()
    {
        var measured = Math.Min(steps - WarmupSteps, MeasuredSteps);
        if (measured <= 0)
        {
            return;
        }

        var times = stepTime[..measured];
        Array.Sort(times);
        var limit = 1.5 * times[measured / 2];
        var lists = stepLists[..measured];
        Array.Sort(lists);
        var manyLists = 1.5 * lists[measured / 2];
        var slow = Enumerable.Range(0, measured).Where(i => stepTime[i] > limit).OrderByDescending(i => stepTime[i]).ToList();
        Console.WriteLine($"// Slow steps: {Agents} agents, {slow.Count} of {measured} over 1.5 x the median ({limit / 1.5:0} us), {slow.Count(i => stepLists[i] > manyLists)} of them made over 1.5 x the median lists ({lists[measured / 2]}), {slow.Count(i => stepCollections[i] > 0)} met a collection");
        foreach (var i in slow.Take(SlowShown))
        {
            Console.WriteLine($"//   step {i + WarmupSteps}: {stepTime[i]:0} us, {stepLists[i]} lists made, {stepCollections[i]} collections");
        }
    }

    [Benchmark(Baseline = true)]
    public void StepBruteForceNeighbours() => MeasuredStep();

    [Benchmark]
    public void Step() => MeasuredStep();

    private void Start(Charge started)
    {
        charge = started;
        steps = 0;
        mostAllocated = 0;
        mostListed = 0;
        listed = 0;
    }

    private void MeasuredStep()
    {
        var grid = charge.Runtime.Agents.Crowd.Search as NeighbourGrid;
        var listedBefore = grid?.Listings ?? 0;
        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        charge.Step();
        var took = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var listedNow = (grid?.Listings ?? 0) - listedBefore;
        if (++steps > WarmupSteps)
        {
            mostAllocated = Math.Max(mostAllocated, allocated);
            mostListed = Math.Max(mostListed, listedNow);
            listed += listedNow;
            var at = steps - WarmupSteps - 1;
            if (at < MeasuredSteps)
            {
                stepTime[at] = took;
                stepLists[at] = listedNow;
                stepCollections[at] = GC.CollectionCount(0) - collections;
            }
        }
    }

    private sealed class StepPercentiles : ManualConfig
    {
        public StepPercentiles() => AddColumn(StatisticColumn.Median, StatisticColumn.P90, new PercentileColumn(99), StatisticColumn.Max);
    }
}
