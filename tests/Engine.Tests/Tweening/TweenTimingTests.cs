/*
 * Checks when tweens start, advance and complete, counted in frames of a sixtieth of a second.
 * Tests build tweens, step a headless host and compare positions or logged callbacks with
 * hand-computed values. Two rules run through them: a tween reads its start value at its first
 * update after a delay, if it has one, and tweens update in the order they were made. Progress
 * follows the runtime clock's scaled time, so a time scale of 0 stops it.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;

namespace Stickmob.Engine.Tests.Tweening;

public sealed class TweenTimingTests
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost host = new(new Runtime(1));

    [Fact]
    public void Start_value_is_read_at_the_first_update_not_when_the_tween_is_made()
    {
        var box = new SceneObject("box").Transform;
        box.MoveTo(new Vector3(20f, 0f, 0f), 1f).SetEase(Ease.Linear);
        box.Position = new Vector3(10f, 0f, 0f);

        host.Step();

        // From 10 to 20 one frame adds 10 / 60, giving about 10.1667; a start of 0 would give
        // about 0.3333.
        Assert.Equal(10f + (10f * Frame), box.Position.X, 4);
    }

    [Fact]
    public void A_tween_made_during_a_frame_shows_its_start_in_that_frame_and_moves_from_the_next()
    {
        var box = new SceneObject("box").Transform;
        host.Step();
        var mover = box.SceneObject.AddComponent<MoveOnFirstFrame>();
        // Set before the step, because OnFirstFrame reads the target while that frame runs.
        mover.target = new Vector3(60f, 0f, 0f);

        host.Step();
        Assert.Equal(0f, box.Position.X);
        host.Step();
        Assert.Equal(1f, box.Position.X, 4);
    }

    [Fact]
    public void Killing_by_target_lets_a_new_tween_take_over_from_where_the_object_is()
    {
        var box = new SceneObject("box").Transform;
        var firstCompleted = false;
        box.MoveTo(new Vector3(100f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => firstCompleted = true);
        host.RunFrames(30);
        Assert.Equal(50f, box.Position.X, 3);

        Assert.Equal(1, Tween.KillTarget(box));
        box.MoveTo(Vector3.Zero, 1f).SetEase(Ease.Linear);
        host.Step();
        // Starts from the 50 where the killed tween left the box: 50 - 50 / 60 is about 49.1667.
        Assert.Equal(50f - (50f * Frame), box.Position.X, 3);

        host.RunSeconds(2f);
        Assert.Equal(Vector3.Zero, box.Position);
        Assert.False(firstCompleted);
    }

    public static TheoryData<string> ZeroLengthKinds => ["move", "local move", "rotate", "scale", "jump", "float", "vector"];

    [Theory]
    [MemberData(nameof(ZeroLengthKinds))]
    public void Zero_length_tweens_land_and_complete_at_the_next_tween_update(string kind)
    {
        var box = new SceneObject("box").Transform;
        var value = Vector3.Zero;
        var completions = 0;
        var goal = new Vector3(3f, 4f, 5f);
        var tween = kind switch
        {
            "move" => box.MoveTo(goal, 0f),
            "local move" => box.LocalMoveTo(goal, 0f),
            "rotate" => box.RotateTo(goal, 0f),
            "scale" => box.ScaleTo(goal, 0f),
            "jump" => box.JumpTo(goal, 2f, 1, 0f),
            "float" => Tween.Float(0f, 3f, 0f, v => value = new Vector3(v, 4f, 5f)),
            _ => Tween.Vector(Vector3.Zero, goal, 0f, v => value = v),
        };
        tween.OnComplete(() => completions++);
        // Reads back the property the chosen kind drives. The float kind fills in 4 and 5 itself
        // and tweens just X to 3, so one goal serves the whole list.
        Vector3 Result() => kind switch
        {
            "move" or "jump" => box.Position,
            "local move" => box.LocalPosition,
            "rotate" => box.EulerAngles,
            "scale" => box.LocalScale,
            _ => value,
        };
        // Making the tween must not apply the goal yet, even with zero duration.
        Assert.NotEqual(goal, Result());

        host.Step();

        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.True(Vector3.Distance(goal, Result()) < 1e-3f, $"{kind} ended at {Result()}");
        host.RunFrames(3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_zero_length_tween_made_in_a_completion_callback_completes_at_the_following_update()
    {
        var log = new List<long>();
        var clock = host.Runtime.Clock;
        Tween.Float(0f, 1f, 0f, _ => { }).OnComplete(() =>
        {
            log.Add(clock.FrameCount);
            Tween.Float(0f, 1f, 0f, _ => { }).OnComplete(() => log.Add(clock.FrameCount));
        });

        host.RunFrames(3);

        // The outer tween completes in frame 1 and the one made in its callback waits for frame 2,
        // so chained zero-length tweens do not loop inside one update.
        Assert.Equal([1L, 2L], log);
    }

    [Fact]
    public void Two_pop_in_scale_tweens_started_together_run_from_the_zero_length_ones_value()
    {
        var member = new SceneObject("member").Transform;
        member.ScaleTo(0.5f, 0f);
        member.ScaleTo(1f, 0.5f).SetEase(Ease.Linear);

        host.Step();
        // Within one step the first tween sets 0.5, then the second reads that as its start and
        // moves one of its 30 frames: 0.5 + 0.5 / 30 is about 0.5167. This relies on the
        // zero-length tween being made first.
        Assert.Equal(0.5f + (0.5f * Frame / 0.5f), member.LocalScale.X, 4);
        host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, member.LocalScale);
    }

    [Fact]
    public void A_tween_completes_after_its_duration_of_scaled_time_like_a_timed_wait()
    {
        var box = new SceneObject("box").Transform;
        double? completedAt = null;
        box.MoveTo(Vector3.One, 0.5f).OnComplete(() => completedAt = host.Runtime.Clock.TimeAsDouble);

        // Half a second is 30 frames, so frame 29 must still be short of the end.
        host.RunFrames(29);
        Assert.Null(completedAt);
        host.Step();
        Assert.Equal(0.5, completedAt!.Value, 4);
        Assert.Equal(Vector3.One, box.Position);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        var box = new SceneObject("box").Transform;
        var tween = box.MoveTo(new Vector3(10f, 0f, 0f), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.RunFrames(20);
        Assert.Equal(Vector3.Zero, box.Position);
        // Moved while the delay runs, so the tween must go from 5, not 0; half of its 30 frames
        // later it is at 7.5.
        box.Position = new Vector3(5f, 0f, 0f);

        host.RunFrames(10);
        Assert.Equal(5f, box.Position.X, 4);
        host.RunFrames(15);
        Assert.Equal(7.5f, box.Position.X, 3);
        host.RunFrames(15);
        Assert.Equal(10f, box.Position.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Time_scale_zero_freezes_running_and_delayed_tweens_until_time_moves_again()
    {
        var box = new SceneObject("box").Transform;
        var updates = 0;
        var completed = new List<string>();
        box.MoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completed.Add("move"));
        Tween.Float(0f, 1f, 0.1f, _ => { }).SetDelay(1f).OnComplete(() => completed.Add("delayed"));
        host.RunFrames(30);
        var held = box.Position;
        var updatesBefore = updates;

        host.Runtime.Clock.TimeScale = 0f;
        // Frames still run here, but with no scaled time passing neither the move, the delay nor
        // OnUpdate advances.
        host.RunSeconds(5f);
        Assert.Equal(held, box.Position);
        Assert.Equal(updatesBefore, updates);
        Assert.Empty(completed);

        host.Runtime.Clock.TimeScale = 1f;
        host.RunFrames(30);
        Assert.Equal(["move"], completed);
        Assert.Equal(new Vector3(10f, 0f, 0f), box.Position);
        // Delay 1 plus duration 0.1 is 66 frames; 60 have counted, so 6 remain.
        host.RunFrames(6);
        Assert.Equal(["move", "delayed"], completed);
    }

    [Fact]
    public void Tweens_ending_in_the_same_update_complete_in_the_order_they_were_made()
    {
        var order = new List<string>();
        var box = new SceneObject("box").Transform;
        Tween.Float(0f, 1f, 0.25f, _ => { }).OnComplete(() => order.Add("float"));
        box.MoveTo(Vector3.One, 0.25f).OnComplete(() => order.Add("move"));
        Tween.Sequence().AppendInterval(0.25f).OnComplete(() => order.Add("sequence"));
        box.ScaleTo(2f, 0.25f).OnComplete(() => order.Add("scale"));

        host.RunSeconds(0.25f);

        // Value, position, sequence and scale tweens share one update order, so mixed kinds ending
        // on frame 15 complete as they were created.
        Assert.Equal(["float", "move", "sequence", "scale"], order);
    }

    /// <summary>
    /// Makes its tween from inside a running frame, which a test body between steps cannot do.
    /// </summary>
    private sealed class MoveOnFirstFrame : Component
    {
        public Vector3 target;

        protected internal override void OnFirstFrame() => Transform.MoveTo(target, 1f).SetEase(Ease.Linear);
    }
}
