/*
 * Checks the ways a tween can be killed and what its handle does afterwards. Tests start tweens
 * through the static Tween methods, which attach to the current runtime, advance frames on a
 * headless host, then look at callback counters, positions and IsActive. Creating a host with a
 * new runtime makes that runtime current, so the host field has to exist before a test makes a
 * tween. A killed tween stays where it is and its completion callback does not run.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;

namespace Stickmob.Engine.Tests.Tweening;

public sealed class TweenKillTests
{
    private readonly HeadlessHost host = new(new Runtime(1));

    public static TheoryData<string> Kills => ["handle", "static by handle", "by target", "all", "its sequence", "target inside a sequence"];

    /// <summary>
    /// Whatever the kill path, the box must keep the position it had after 20 frames, a third of
    /// the time of a one second tween. Both completion callbacks add to one counter, so the final
    /// count tells whether the sequence finished.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kills))]
    public void Kill_stops_where_the_tween_is_without_completing(string how)
    {
        var box = new SceneObject("box").Transform;
        var completions = 0;
        var updates = 0;
        var tween = box.MoveTo(new Vector3(10f, 0f, 0f), 1f).OnUpdate(() => updates++).OnComplete(() => completions++);
        var sequence = Tween.Sequence().OnComplete(() => completions++);
        if (how is "its sequence" or "target inside a sequence")
        {
            sequence.Append(tween);
        }
        else
        {
            // An interval gives the separate sequence one second of its own, so it is still
            // running at the kill and KillAll counts two.
            sequence.AppendInterval(1f);
        }

        host.RunFrames(20);
        var stoppedAt = box.Position;
        var updatesAtKill = updates;
        switch (how)
        {
            case "handle":
                tween.Kill();
                break;
            case "static by handle":
                Tween.Kill(tween);
                break;
            case "by target" or "target inside a sequence":
                Assert.Equal(1, Tween.KillTarget(box));
                break;
            case "all":
                Assert.Equal(2, Tween.KillAll());
                break;
            default:
                sequence.Kill();
                break;
        }

        host.RunSeconds(2f);

        Assert.False(tween.IsActive);
        Assert.Equal(stoppedAt, box.Position);
        Assert.Equal(updatesAtKill, updates);
        // Killing the tween alone, even as a child, leaves the sequence to complete once; killing
        // the sequence or everything gives 0.
        var sequenceRunsOn = how is "handle" or "static by handle" or "by target" or "target inside a sequence";
        Assert.Equal(sequenceRunsOn ? 1 : 0, completions);
    }

    [Fact]
    public void Kill_all_from_a_completion_callback_stops_the_tweens_after_it_in_the_same_frame()
    {
        var completed = new List<string>();
        Tween.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() =>
        {
            completed.Add("first");
            Tween.KillAll();
        });
        // Made second with the same length, so it would complete in the same update, just after
        // the first callback kills it.
        Tween.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => completed.Add("second"));

        host.RunSeconds(1f);

        Assert.Equal(["first"], completed);
        Assert.Equal(0, host.Runtime.Tweens.RunningCount);
    }

    [Fact]
    public void A_tween_killed_from_its_own_update_callback_does_not_complete()
    {
        var completions = 0;
        Tween self = default;
        // Zero duration makes the first update the completing one as well, so the kill lands
        // between the update callback and completion.
        self = Tween.Float(0f, 1f, 0f, _ => { }).OnUpdate(() => self.Kill()).OnComplete(() => completions++);

        host.Step();

        Assert.Equal(0, completions);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_slot()
    {
        var old = Tween.Float(0f, 1f, 1f, _ => { });
        old.Kill();
        host.Step();
        var completions = 0;
        var current = Tween.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => completions++);

        old.Kill();
        // Adding 100 makes a callback wrongly attached to the new tween stand out from the
        // expected 1.
        old.OnComplete(() => completions += 100).SetEase(Ease.InBounce);
        Tween.Kill(old);
        host.RunSeconds(0.5f);

        Assert.NotEqual(old, current);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Default_handles_are_inert()
    {
        Tween none = default;
        none.Kill();
        none.SetEase(Ease.Linear).SetDelay(1f).OnComplete(() => { }).OnUpdate(() => { });
        Assert.False(none.IsActive);
        Assert.Equal(0f, none.Duration);
    }

    [Fact]
    public void Kill_target_finds_value_tweens_by_the_target_they_were_given_and_leaves_others()
    {
        var label = new SceneObject("label");
        var other = new SceneObject("other");
        var counted = Tween.Float(0f, 100f, 1f, _ => { }).SetTarget(label);
        var kept = Tween.Float(0f, 100f, 1f, _ => { }).SetTarget(other);
        // Its target is the Transform, not the SceneObject, so KillTarget(label) does not count
        // it.
        var moved = label.Transform.MoveTo(Vector3.One, 1f);

        Assert.Equal(1, Tween.KillTarget(label));

        Assert.False(counted.IsActive);
        Assert.True(kept.IsActive);
        Assert.True(moved.IsActive);
    }

    [Fact]
    public void Kill_all_reaches_only_the_current_games_tweens()
    {
        var mine = Tween.Float(0f, 1f, 1f, _ => { });
        var otherHost = new HeadlessHost(new Runtime(2));
        var theirs = Tween.Float(0f, 1f, 1f, _ => { });

        // The second host took over as current, so theirs belongs to it; switching back aims
        // KillAll at mine.
        host.Runtime.MakeCurrent();
        Assert.Equal(1, Tween.KillAll());

        Assert.False(mine.IsActive);
        Assert.True(theirs.IsActive);
        Assert.Equal(1, otherHost.Runtime.Tweens.RunningCount);
    }

    [Fact]
    public void A_handle_reads_as_finished_inside_its_own_completion_callback()
    {
        // Stays null if the callback does not run, and Assert.False rejects null too.
        bool? activeInCallback = null;
        Tween tween = default;
        tween = Tween.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => activeInCallback = tween.IsActive);

        host.RunSeconds(0.2f);

        Assert.False(activeInCallback);
    }
}
