/*
 * Checks when routines and delayed calls run, and what stops them. The host advances 0.1 s per
 * frame, and Steps writes a journal entry at its start and after each wait, stamped with the frame
 * count. Tests start routines on the shared holder component, step the host and compare the
 * journal with the expected frames. Frame 0 is the time before the first step, so "start@0" means
 * the routine ran inside StartRoutine itself.
 */
using System.Collections;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Routines;

public sealed class RoutineTimingTests
{
    private readonly HeadlessHost host = new(new Runtime(3), 0.1f);
    private readonly List<string> journal = [];
    private readonly Holder holder;

    /// <summary>
    /// Field initializers run before this body, so the host's Runtime already exists when the
    /// holder object is created.
    /// </summary>
    public RoutineTimingTests() => holder = new SceneObject("holder").AddComponent<Holder>();

    private sealed class Holder : Component;

    private string Stamp(string what) => $"{what}@{host.Runtime.Clock.FrameCount}";

    /// <summary>
    /// As an iterator, it runs nothing when called; the first entry is written when StartRoutine
    /// advances it to its first yield.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        journal.Add(Stamp("start"));
        foreach (var wait in waits)
        {
            yield return wait;
            journal.Add(Stamp("resume"));
        }
    }

    [Fact]
    public void Start_runs_synchronously_to_the_first_wait()
    {
        var handle = holder.StartRoutine(Steps(Wait.NextFrame));
        Assert.Equal(["start@0"], journal);
        Assert.True(handle.IsRunning);
        host.Step();
        Assert.Equal(["start@0", "resume@1"], journal);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// Time is counted in whole frames: 0.25 s at 0.1 s per frame has not passed after 0.2 s, so it
    /// ends at 0.3 s, in frame 3. A wait of zero seconds still gives up control until the next
    /// frame.
    /// </summary>
    public static TheoryData<string, object?, string[]> Waits => new()
    {
        { "next frame", null, ["start@0", "resume@1"] },
        { "0.25 s at 0.1 s frames", new WaitSeconds(0.25f), ["start@0", "resume@3"] },
        { "zero seconds", new WaitSeconds(0f), ["start@0", "resume@1"] },
        { "end of frame", Wait.EndOfFrame, ["start@0", "resume@1"] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_in_the_expected_frame(string name, object? wait, string[] expected)
    {
        _ = name;
        // The variable is typed object, so a null is wrapped as an array with one null element. A
        // literal null would be passed as the array itself and break the loop in Steps.
        holder.StartRoutine(Steps(wait));
        host.RunFrames(4);
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Scaled_waits_hold_while_time_is_frozen()
    {
        holder.StartRoutine(Steps(new WaitSeconds(0.15f)));
        host.Step();
        host.Runtime.Clock.TimeScale = 0f;
        // Frame 1 has counted 0.1 s of the 0.15 s. Frames 2 to 11 add nothing at scale zero, and
        // frame 12 brings the total to 0.2 s, so the routine resumes there.
        host.RunFrames(10);
        Assert.Equal(["start@0"], journal);
        host.Runtime.Clock.TimeScale = 1f;
        host.Step();
        Assert.Equal(["start@0", "resume@12"], journal);
    }

    [Fact]
    public void Next_frame_waits_go_on_at_time_scale_zero()
    {
        host.Runtime.Clock.TimeScale = 0f;
        holder.StartRoutine(Steps(Wait.NextFrame, Wait.NextFrame));
        host.RunFrames(2);
        Assert.Equal(["start@0", "resume@1", "resume@2"], journal);
    }

    [Fact]
    public void Deactivation_stops_routines_but_not_delayed_calls()
    {
        var routine = holder.StartRoutine(Steps(Wait.NextFrame, Wait.NextFrame));
        holder.Invoke(() => journal.Add(Stamp("delayed")), 0.15f);
        holder.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        // Activating the object again before any frame runs shows that a stopped routine is not
        // revived, while the call due after 0.15 s still arrives in frame 2.
        holder.SceneObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(["start@0", "delayed@2"], journal);
    }

    [Fact]
    public void Destroy_cancels_delayed_calls_and_stop_by_handle_leaves_others()
    {
        var first = holder.StartRoutine(Steps(Wait.NextFrame, Wait.NextFrame));
        var second = holder.StartRoutine(Steps(Wait.NextFrame, Wait.NextFrame));
        first.Stop();
        // The repeated Stop checks that stopping a stopped routine does nothing and leaves the
        // second one running.
        first.Stop();
        host.Step();
        Assert.True(second.IsRunning);
        Assert.Equal(["start@0", "start@0", "resume@1"], journal);

        // The 0.05 s delay would be over in the very next frame, so only the destruction can keep
        // this entry out of the journal.
        holder.Invoke(() => journal.Add("never"), 0.05f);
        SceneObject.Destroy(holder.SceneObject);
        host.RunFrames(3);
        Assert.DoesNotContain("never", journal);
    }

    [Fact]
    public void Stale_handle_does_not_stop_a_recycled_routine()
    {
        var old = holder.StartRoutine(Steps(Wait.NextFrame));
        // The old routine ends in frame 1, so its handle is already out of date when the next
        // routine starts and could take over its place.
        host.RunFrames(2);
        var fresh = holder.StartRoutine(Steps(Wait.NextFrame, Wait.NextFrame));
        old.Stop();
        Assert.True(fresh.IsRunning);
    }

    [Fact]
    public void Routine_started_inactive_is_refused_with_a_warning()
    {
        var sink = new Diagnostics.MemoryLogSink();
        // With the other sinks removed, the memory sink alone receives the warning that is checked
        // below.
        host.Runtime.Log.ClearSinks();
        host.Runtime.Log.AddSink(sink);
        holder.SceneObject.SetActive(false);
        var handle = holder.StartRoutine(Steps(Wait.NextFrame));
        Assert.False(handle.IsRunning);
        Assert.Empty(journal);
        Assert.Contains("routine not started: 'holder' is inactive", sink.Messages(Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_the_frame_goes_on()
    {
        host.Runtime.Log.ClearSinks();
        // The throwing routine is started first, so the other one's "resume@1" shows that a
        // failure does not keep later routines from running in that frame.
        holder.StartRoutine(Throwing());
        holder.StartRoutine(Steps(Wait.NextFrame));
        host.Step();
        Assert.Equal(1, host.Runtime.HookFailures);
        Assert.Equal(["start@0", "resume@1"], journal);
    }

    private static IEnumerator Throwing()
    {
        // This yield lets StartRoutine return normally, and the exception then comes up inside the
        // stepped frame.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
