/*
 * Builds three equal loads once in Setup and times one pass over each: a plain list of objects, a
 * host full of components, and a host whose single component owns all the routines. Each host has
 * its own runtime, so the two loads are stepped separately. Nothing is reset between invocations,
 * so counters and routines carry on from where the last step left them.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;

namespace Stickmob.Benchmarks.Core;

/// <summary>
/// Cost of one frame with 10,000 per-frame components or 10,000 waiting routines, against
/// the same 10,000 virtual calls made straight from a list (the floor any dispatch pays).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmarks
{
    private const int Count = 10_000;
    private readonly List<Ticker> direct = [];
    private HeadlessHost components = null!;
    private HeadlessHost routines = null!;

    public class Ticker
    {
        public int ticks;

        public virtual void Tick() => ticks++;
    }

    private sealed class Spinner : Component
    {
        public int ticks;

        protected internal override void OnFrame() => ticks++;
    }

    private sealed class Holder : Component;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Count; i++)
        {
            direct.Add(new Ticker());
        }

        // The scene objects below are given no runtime, so creation order ties them to this one:
        // fill it before making the next.
        components = new HeadlessHost(new Runtime(1));
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("spinner").AddComponent<Spinner>();
        }

        // Gets first-frame work done before timing starts.
        components.RunFrames(3);

        routines = new HeadlessHost(new Runtime(1));
        var holder = new SceneObject("holder").AddComponent<Holder>();
        // One instance serves all the routines, so yielding it creates no new object.
        var wait = new WaitSeconds(0.05f);
        for (var i = 0; i < Count; i++)
        {
            holder.StartRoutine(Waiting(wait));
        }

        routines.RunFrames(3);
    }

    private static IEnumerator Waiting(WaitSeconds wait)
    {
        while (true)
        {
            // Alternates a null yield with a timed wait, so routines use both kinds of resumption.
            yield return null;
            yield return wait;
        }
    }

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        foreach (var ticker in direct)
        {
            ticker.Tick();
        }
    }

    [Benchmark]
    public void FrameWith10kComponents() => components.Step();

    [Benchmark]
    public void FrameWith10kRoutines() => routines.Step();
}
