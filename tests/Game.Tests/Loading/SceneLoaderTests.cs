/*
 * Drives the loading scene frame by frame and checks the fill of its bar and the frame in which it
 * lets the gameplay scene take over. Parsing runs on a worker thread, so the test first waits for
 * it to finish; from then on the result depends only on the frames stepped.
 */
using System.Diagnostics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core;

namespace Stickmob.Game.Tests.Loading;

public sealed class SceneLoaderTests
{
    [Fact]
    public void The_bar_fills_by_one_frame_time_per_frame_and_allows_the_switch_in_the_55th_frame()
    {
        var (runtime, host, log) = Game();
        runtime.Scenes.Load("Loading");
        var loader = runtime.Scenes.FindFirst<SceneLoader>()!;
        var fill = loader.targetFillImage!;
        Assert.Equal(0f, fill.fillAmount);
        WaitUntilParsed(loader);

        var fills = new List<float>();
        // The cap of 120 ends the loop if the switch never happens; the count check below then
        // fails.
        while (fills.Count < 120)
        {
            host.Step();
            // The loader disappears with its scene, so its absence marks the switch, and that
            // frame adds no fill value.
            if (runtime.Scenes.FindFirst<SceneLoader>() is null)
            {
                break;
            }

            fills.Add(fill.fillAmount);
            Assert.Equal(fills.Count == 55, loader.Operation!.AllowActivation);
        }

        Assert.Equal(55, fills.Count);
        // Summed in the same float steps as the bar, because the comparison is exact and 54
        // rounded additions need not equal 54f / 60f.
        var expected = 0f;
        foreach (var shown in fills[..54])
        {
            expected += 1f / 60f;
            Assert.Equal(expected, shown);
        }

        // After 54 frames the bar stands at about 54 / 60 = 0.9; the 55th frame jumps to 1 and
        // allows activation.
        Assert.Equal(1f, fills[54]);
        Assert.NotNull(runtime.Scenes.FindFirst<GameBrain>());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    private static (Runtime, HeadlessHost, MemoryLogSink) Game()
    {
        var runtime = new Runtime(1);
        var log = new MemoryLogSink();
        runtime.Log.ClearSinks();
        runtime.Log.AddSink(log);
        runtime.Content = FixtureContent.Library();
        return (runtime, new HeadlessHost(runtime), log);
    }

    private static void WaitUntilParsed(SceneLoader loader)
    {
        // Parsing runs on a worker; the bar is only deterministic once the load reports 0.9.
        var clock = Stopwatch.StartNew();
        while (loader.Operation!.Progress < 0.9f)
        {
            // Turns a load that never finishes into a failure after ten seconds instead of a hang.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the gameplay scene did not finish parsing");
            Thread.Sleep(1);
        }
    }
}
