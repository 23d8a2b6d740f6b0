/*
 * Checks what happens to running tweens when their target is destroyed, when one of their
 * callbacks throws, or when they are created with bad arguments. Destruction is expected to end a
 * tween quietly, whereas a throwing callback ends it with one log line and one counted hook
 * failure. The tests step a headless host and then read the memory sink and the runtime's
 * counters, so the host's log must be redirected before any tween runs.
 */
using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;

namespace Stickmob.Engine.Tests.Tweening;

public sealed class TweenFailureTests
{
    private readonly HeadlessHost host = new(new Runtime(1));
    private readonly MemoryLogSink logSink = new();

    public TweenFailureTests()
    {
        // Removes the existing sinks first, so the line counts below come from the test's sink
        // alone.
        host.Runtime.Log.ClearSinks();
        host.Runtime.Log.AddSink(logSink);
    }

    [Theory]
    [InlineData("the object")]
    [InlineData("its parent")]
    public void A_tween_whose_object_is_destroyed_stops_silently(string destroyed)
    {
        var level = new SceneObject("level");
        var coin = new SceneObject("coin");
        coin.Transform.SetParent(level.Transform);
        var calls = 0;
        coin.Transform.MoveTo(Vector3.One, 0.5f).OnUpdate(() => calls++).OnComplete(() => calls++);
        host.RunFrames(5);
        var before = calls;

        // Destroying the level takes the coin with it, since the coin is its child, and the tween
        // must notice that as well.
        SceneObject.Destroy(destroyed == "the object" ? coin : level);
        host.RunSeconds(1f);

        // Updates and completion share one counter, so a late call of either kind would change it.
        Assert.Equal(before, calls);
        // The tween is gone from the running set, not merely idle.
        Assert.Equal(0, host.Runtime.Tweens.RunningCount);
        Assert.Empty(logSink.Lines);
        Assert.Equal(0, host.Runtime.HookFailures);
    }

    [Fact]
    public void A_destroyed_child_target_stops_its_whole_sequence_without_completion()
    {
        var card = new SceneObject("card");
        var other = new SceneObject("other").Transform;
        var completed = false;
        Tween.Sequence()
            .Append(card.Transform.MoveTo(Vector3.One, 0.5f))
            .Join(other.MoveTo(Vector3.One, 1f))
            .OnComplete(() => completed = true);
        host.RunFrames(5);
        // The other object is still alive. Its tween stops because it shares a sequence with the
        // destroyed card, so its position must stay as it was here.
        var otherAt = other.Position;

        SceneObject.Destroy(card);
        host.RunSeconds(2f);

        Assert.False(completed);
        Assert.Equal(otherAt, other.Position);
        Assert.Empty(logSink.Lines);
    }

    [Fact]
    public void A_value_tween_with_a_destroyed_target_stops_silently()
    {
        var label = new SceneObject("label");
        var value = 0f;
        // A plain value tween knows no object; SetTarget ties its life to the label.
        Tween.Float(0f, 10f, 1f, v => value = v).SetTarget(label);
        host.RunFrames(10);
        var before = value;

        SceneObject.Destroy(label);
        host.RunSeconds(1f);

        Assert.Equal(before, value);
    }

    public static TheoryData<string> Throwers => ["value", "update", "complete"];

    [Theory]
    [MemberData(nameof(Throwers))]
    public void A_throwing_callback_is_logged_once_and_the_other_tweens_go_on(string where)
    {
        var box = new SceneObject("box").Transform;
        void Boom() => throw new InvalidOperationException("boom");
        // Each case has the box as its target, through SetTarget or through MoveTo, which is how
        // the log line can name it. The value and update callbacks would throw again in every
        // frame, so one logged failure also shows that the tween ended at the first throw.
        var tween = where switch
        {
            "value" => Tween.Float(0f, 1f, 0.5f, _ => Boom()).SetTarget(box.SceneObject),
            "update" => box.MoveTo(Vector3.One, 0.5f).OnUpdate(Boom),
            _ => box.MoveTo(Vector3.One, 0.5f).OnComplete(Boom),
        };
        // Runs beside the failing tween for the same time, to show that the failure does not stop
        // the others.
        var otherCompleted = false;
        Tween.Float(0f, 1f, 0.5f, _ => { }).OnComplete(() => otherCompleted = true);

        host.RunSeconds(1f);

        Assert.True(otherCompleted);
        Assert.False(tween.IsActive);
        Assert.Equal(1, host.Runtime.HookFailures);
        var line = Assert.Single(logSink.Lines);
        Assert.Contains("'box'", line.Message);
        Assert.Contains("boom", line.Message);
    }

    [Fact]
    public void A_component_target_is_named_when_its_callback_fails()
    {
        var owner = new SceneObject("bar").AddComponent<Gauge>();
        // Zero duration makes the value callback run, and throw, in the first step.
        Tween.Float(0f, 1f, 0f, _ => throw new InvalidOperationException("bad value")).SetTarget(owner);

        host.Step();

        var line = Assert.Single(logSink.Lines);
        Assert.Contains("Gauge", line.Message);
        Assert.Contains("'bar'", line.Message);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_and_delays_are_refused(float seconds)
    {
        var box = new SceneObject("box").Transform;
        Assert.Throws<ArgumentOutOfRangeException>(() => box.MoveTo(Vector3.One, seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Float(0f, 1f, 1f, _ => { }).SetDelay(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Sequence().AppendInterval(seconds));
        // This call does not use the row's value; the zero passed as its third argument is what
        // gets refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.JumpTo(Vector3.One, 1f, 0, 1f));
    }

    [Fact]
    public void A_template_cannot_be_tweened()
    {
        var template = SceneObject.CreateTemplate("card");
        // The refusal comes when the tween is created, so no frame has to run.
        var e = Assert.Throws<InvalidOperationException>(() => template.Transform.MoveTo(Vector3.One, 1f));
        Assert.Contains("'card'", e.Message);
    }

    /// <summary>
    /// Has no behaviour of its own. Its type name must appear in the log line, so renaming it
    /// breaks the test above.
    /// </summary>
    private sealed class Gauge : Component
    {
    }
}
