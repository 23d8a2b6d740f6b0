using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Stickmob.Benchmarks.Crowd;

/// <summary>
/// A crowd of 4,000: one full re-layout, and one physics step of everybody gliding to their
/// slots, against the floor of moving 4,000 positions a step closer in a plain array.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CrowdLayoutBenchmarks
{
    private const int Members = 4000;
    private readonly Vector3[] positions = new Vector3[Members];
    private readonly Vector3[] slots = new Vector3[Members];
    private BenchGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new BenchGame(1f / 50f);
        game.Player.Spawn(Members - game.Player.Count);
        game.Host.RunFrames(60);
        for (var i = 0; i < Members; i++)
        {
            slots[i] = CrowdUtils.CalculateCircularPositionWithIndex(i, 0.8f);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainArrayGlide()
    {
        for (var i = 0; i < Members; i++)
        {
            positions[i] += (slots[i] - positions[i]) * 0.12f;
        }
    }

    [Benchmark]
    public void ForcePullCrowd() => game.Player.SetFormation(FormationType.Circular);

    /// <summary>One 1/50 s frame: exactly one physics step of 4,000 members gliding, plus the frame around it.</summary>
    [Benchmark]
    public void GlideStep() => game.Host.Step();
}

/// <summary>
/// Two crowds of 2,000 charging into each other for one second of game time (60 frames), from a
/// fresh game each time, against the same two crowds standing idle in formation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class CrowdFightBenchmarks
{
    private BenchGame game = null!;

    [Params(false, true)]
    public bool Fight { get; set; }

    [IterationSetup]
    public void Setup()
    {
        game = new BenchGame(1f / 60f);
        game.Player.Spawn(2000 - game.Player.Count);
        game.Enemy.Spawn(2000 - game.Enemy.Count);
        game.Host.RunFrames(60);
        if (Fight)
        {
            game.Charge();
        }

        game.Host.RunFrames(5);
    }

    [Benchmark]
    public int OneSimulatedSecond()
    {
        game.Runtime.MakeCurrent();
        game.Host.RunFrames(60);
        return game.Player.Count + game.Enemy.Count;
    }
}
