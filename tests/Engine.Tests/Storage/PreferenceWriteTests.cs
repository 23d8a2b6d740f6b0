/*
 * Counts how many writes reach the disk while a runtime steps through frames and its preferences
 * are flushed again and again. Each test changes values, calls Flush, steps the runtime, and ends
 * with FlushAndWait so that pending work is done before WriteCount or the file is examined. A hook
 * inside the write lets one test hold the disk still while frames continue.
 */
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

/// <summary>Flushes coalesce into one write per frame, off the game's thread, newest values last.</summary>
public sealed class PreferenceWriteTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    private readonly Runtime runtime = new(1);

    public PreferenceWriteTests()
    {
        runtime.Log.ClearSinks();
        runtime.Log.AddSink(sink);
        runtime.Preferences = PreferenceStore.Open(folder.Path, runtime.Log);
    }

    public void Dispose()
    {
        // The store goes first because disposing it may still write into the folder.
        runtime.Preferences.Dispose();
        folder.Dispose();
    }

    private float MoneyOnDisk()
    {
        // A separate log without sinks keeps this read out of the test's sink. The -1 default
        // tells a missing balance from a saved one.
        var log = new Log();
        log.ClearSinks();
        return PreferenceStore.Open(folder.Path, log).GetFloat("money", -1f);
    }

    [Fact]
    public void A_storm_of_flushes_makes_at_most_one_write_a_frame_and_ends_with_the_last_value()
    {
        // The finish burst: 2,000 coins in one second, each saving the balance.
        var store = runtime.Preferences;
        for (var coin = 1; coin <= 2000; coin++)
        {
            store.SetFloat("money", coin * 0.15f);
            store.Flush();
            // 34 coins a frame is about 2,000 a second at 60 frames a second.
            if (coin % 34 == 0)
            {
                runtime.Step(Frame);
            }
        }

        runtime.Step(Frame);
        // 2000 / 34 gives 58 steps inside the loop, and the step above adds one for the last 28
        // coins, so 59 writes are the upper limit.
        var frames = 2000 / 34 + 1;
        Assert.True(store.FlushAndWait());
        Assert.InRange(store.WriteCount, 1, frames);
        Assert.Equal(2000 * 0.15f, MoneyOnDisk());
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public async Task Frames_go_on_while_the_disk_is_stuck_and_the_newest_values_follow_in_one_write()
    {
        using var stuck = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        var writing = 0;
        var overlapped = false;
        runtime.Preferences.FlushHook = step =>
        {
            if (step != FlushStep.TempWritten)
            {
                return;
            }

            // Increment returns the new count, so a result above 1 means that two writes are
            // inside the hook together.
            overlapped |= Interlocked.Increment(ref writing) > 1;
            entered.Set();
            stuck.Wait();
            Interlocked.Decrement(ref writing);
        };

        var play = Task.Run(() =>
        {
            runtime.MakeCurrent();
            for (var frame = 1; frame <= 30; frame++)
            {
                runtime.Preferences.SetFloat("money", frame);
                runtime.Preferences.Flush();
                runtime.Step(Frame);
                if (frame == 1)
                {
                    // Holds the game until the first write is stuck with frame 1's value.
                    // Otherwise that write could start later with a newer value, and the count of
                    // two would depend on timing.
                    entered.Wait(TestContext.Current.CancellationToken);
                }
            }
        }, TestContext.Current.CancellationToken);

        // The disk is still blocked here, so finishing at all shows that frames do not wait for
        // it. The time limit turns a hang into a failure.
        await play.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        // Must come before FlushAndWait, which would otherwise wait on the blocked write. The
        // event stays set, so the second write passes straight through.
        stuck.Set();
        Assert.True(runtime.Preferences.FlushAndWait());
        // One write for frame 1 and one for frames 2 to 30 together, carrying the value 30.
        Assert.Equal(2, runtime.Preferences.WriteCount);
        Assert.False(overlapped);
        Assert.Equal(30f, MoneyOnDisk());
    }

    [Fact]
    public void Flushes_of_an_unchanged_store_write_nothing()
    {
        runtime.Preferences.SetInt("levelnum", 2);
        for (var frame = 0; frame < 10; frame++)
        {
            runtime.Preferences.SetInt("levelnum", 2);
            runtime.Preferences.Flush();
            runtime.Step(Frame);
        }

        Assert.True(runtime.Preferences.FlushAndWait());
        // The write before the loop is the single real change; the ten repeats of the same value
        // add nothing.
        Assert.Equal(1, runtime.Preferences.WriteCount);
    }
}
