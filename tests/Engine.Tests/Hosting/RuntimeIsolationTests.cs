/*
 * Checks that each runtime has its own statics, scene objects and random numbers, and that a seed
 * fixes the numbers drawn. Scene objects are made without naming a runtime, so they join the
 * current one, and the tests rely on that both on one thread and on two. Tally is the state kept
 * per runtime, and Counter raises it once a frame.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Hosting;

public sealed class RuntimeIsolationTests
{
    private sealed class Tally
    {
        public int count;
    }

    private sealed class Counter : Component
    {
        protected internal override void OnFrame() => Runtime.Statics<Tally>().count++;
    }

    [Fact]
    public void New_runtime_starts_clean()
    {
        var first = new Runtime(1);
        first.Statics<Tally>().count = 5;
        // Made while the first runtime is current, so it belongs to that one and must not be found
        // through the second.
        _ = new SceneObject("left behind");
        var second = new Runtime(1);
        Assert.Same(second, Runtime.Current);
        Assert.Equal(0, second.Statics<Tally>().count);
        Assert.Null(second.Scenes.FindObject("left behind"));
    }

    [Fact]
    public void Two_runtimes_on_two_threads_do_not_interfere()
    {
        static (int Count, int Random) Run(int frames, int seed)
        {
            // Made on the thread that calls Run, so that the scene objects created below join this
            // runtime and not the other thread's.
            var host = new HeadlessHost(new Runtime(seed));
            for (var i = 0; i < 50; i++)
            {
                new SceneObject($"c{i}").AddComponent<Counter>();
            }

            host.RunFrames(frames);
            return (host.Runtime.Statics<Tally>().count, host.Runtime.Random.Range(0, 1_000_000));
        }

        var results = new (int Count, int Random)[2];
        var threads = new[]
        {
            new Thread(() => results[0] = Run(300, 11)),
            new Thread(() => results[1] = Run(200, 22)),
        };
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        // Each counter adds one a frame: 50 counters over 300 frames give 15,000. A count leaking
        // between the threads would change both sums.
        Assert.Equal(50 * 300, results[0].Count);
        Assert.Equal(50 * 200, results[1].Count);
        // A fresh source with the same seed must give the same first number, so neither the frames
        // nor the other thread may have drawn from this runtime's source.
        Assert.Equal(new RandomSource(11).Range(0, 1_000_000), results[0].Random);
        Assert.Equal(new RandomSource(22).Range(0, 1_000_000), results[1].Random);
    }

    [Fact]
    public void Seeded_random_is_reproducible_and_stays_in_range()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (var i = 0; i < 1000; i++)
        {
            // Each draw moves a source on, so both must be asked for the same kinds of number in
            // the same order to stay in step.
            var n = a.Range(3, 7);
            Assert.Equal(n, b.Range(3, 7));
            // The upper bound of a whole-number range is left out: Range(3, 7) gives 3 to 6.
            Assert.InRange(n, 3, 6);
            var f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }

        // An empty range gives its lower bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
    }
}
