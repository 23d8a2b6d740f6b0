/*
 * Checks how sequences place child tweens in time, in which order their callbacks run and which
 * ways of building them are refused. A test builds a sequence, steps the headless host and
 * compares a list of text entries that the callbacks filled in, so both the order and the frame of
 * each event can be tested. Tweens start with the host's updates, not when they are created, which
 * leaves time to add them to a sequence first.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;

namespace Stickmob.Engine.Tests.Tweening;

public sealed class SequenceTests
{
    private readonly HeadlessHost host = new(new Runtime(1));
    private readonly List<string> log = [];

    private long Frame => host.Runtime.Clock.FrameCount;

    /// <summary>
    /// The value goes nowhere; the tween exists to record its name and the frame in which it
    /// completes.
    /// </summary>
    private Tween Timed(string name, float seconds) =>
        Tween.Float(0f, 1f, seconds, _ => { }).OnComplete(() => log.Add($"{name}@{Frame}"));

    [Fact]
    public void An_empty_sequence_completes_at_the_next_tween_update()
    {
        var sequence = Tween.Sequence().OnComplete(() => log.Add($"empty@{Frame}"));
        Assert.True(sequence.IsActive);

        // Three frames run but one entry is expected, so completion comes in frame 1 and is not
        // repeated.
        host.RunFrames(3);

        Assert.Equal(["empty@1"], log);
        Assert.False(sequence.IsActive);
    }

    /// <summary>
    /// Expected entries are frame numbers at 60 frames a second, so 0.25 s is 15 frames. In the
    /// third row A ends at 30 and the interval spans 30 to 60; D starts with it and ends at 45,
    /// while C runs from 60 to 90. The sequence reports after its last child, in the same frame.
    /// </summary>
    public static TheoryData<string, string[]> Timelines => new()
    {
        // A 0.5 s then C 0.5 s after it; B joins A, so it ends at 0.25 s.
        { "append A, join B, append C", ["B@15", "A@30", "C@60", "sequence@60"] },
        // Join with nothing before it starts at the beginning, like Append.
        { "join A, join B", ["B@15", "A@30", "sequence@30"] },
        // The interval pushes C back; D joins the interval, so it starts with it.
        { "append A, interval, join D, append C", ["A@30", "D@45", "C@90", "sequence@90"] },
        { "interval only", ["sequence@30"] },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Append_lays_tweens_end_to_end_and_join_lays_them_side_by_side(string steps, string[] expected)
    {
        var sequence = Tween.Sequence().OnComplete(() => log.Add($"sequence@{Frame}"));
        foreach (var step in steps.Split(", "))
        {
            // Both "interval" and "interval only" land in the last arm, so a new kind of step
            // needs an arm of its own.
            _ = step switch
            {
                "append A" => sequence.Append(Timed("A", 0.5f)),
                "join A" => sequence.Join(Timed("A", 0.5f)),
                "join B" => sequence.Join(Timed("B", 0.25f)),
                "join D" => sequence.Join(Timed("D", 0.25f)),
                "append C" => sequence.Append(Timed("C", 0.5f)),
                _ => sequence.AppendInterval(0.5f),
            };
        }

        // Longer than the longest timeline, which takes 1.5 s.
        host.RunSeconds(2f);

        Assert.Equal(expected, log);
    }

    [Fact]
    public void Callbacks_run_child_update_then_child_completion_then_sequence_update_then_sequence_completion()
    {
        // Zero durations make everything finish in a single step, leaving the order of calls as
        // the only thing measured. B starts together with inner but was added after it, so its
        // completion follows all of inner's entries.
        var inner = Tween.Sequence()
            .Append(Tween.Float(0f, 1f, 0f, _ => log.Add("inner child value")).OnComplete(() => log.Add("inner child complete")))
            .OnUpdate(() => log.Add("inner update"))
            .OnComplete(() => log.Add("inner complete"));
        Tween.Sequence()
            .Append(Tween.Float(0f, 1f, 0f, _ => log.Add("A value")).OnUpdate(() => log.Add("A update")).OnComplete(() => log.Add("A complete")))
            .Append(inner)
            .Join(Tween.Float(0f, 1f, 0f, _ => { }).OnComplete(() => log.Add("B complete")))
            .OnUpdate(() => log.Add("outer update"))
            .OnComplete(() => log.Add("outer complete"));

        host.Step();

        Assert.Equal(
            [
                "A value", "A update", "A complete",
                "inner child value", "inner child complete", "inner update", "inner complete",
                "B complete",
                "outer update", "outer complete",
            ],
            log);
    }

    [Fact]
    public void An_appended_child_reads_its_start_when_its_turn_comes_after_the_one_before_it_landed()
    {
        var card = new SceneObject("card").Transform;
        // Both moves are created while the card is at height 0, but the second must start from the
        // height the first one reaches.
        Tween.Sequence()
            .Append(card.MoveTo(new Vector3(0f, 0.2f, 0f), 0.2f).OnComplete(() => log.Add($"lifted to {card.Position.Y:0.00}")))
            .Append(card.MoveTo(new Vector3(5f, 0f, 0f), 0.2f).SetEase(Ease.Linear));

        host.RunSeconds(0.3f);

        Assert.Equal(["lifted to 0.20"], log);
        // At 0.3 s the second move is half done: from (0, 0.2, 0) to (5, 0, 0) that is (2.5, 0.1,
        // 0). A start read at creation would give height 0 instead.
        Assert.True(Vector3.Distance(new Vector3(2.5f, 0.1f, 0f), card.Position) < 1e-3f, $"half way at {card.Position}");
    }

    [Fact]
    public void A_frame_that_jumps_over_several_children_plays_each_in_turn_from_the_last_ones_end()
    {
        // One frame of 1/3 s covers the three children of 0.1 s each. This host is made before the
        // box and the tweens, which take no host and have to belong to this one.
        var slow = new HeadlessHost(new Runtime(2), frameTime: 1f / 3f);
        var box = new SceneObject("box").Transform;
        Tween.Sequence()
            .Append(box.MoveTo(new Vector3(1f, 0f, 0f), 0.1f))
            .Append(box.MoveTo(new Vector3(1f, 2f, 0f), 0.1f))
            .Append(box.ScaleTo(3f, 0.1f))
            .OnComplete(() => log.Add("done"));

        slow.Step();

        Assert.Equal(new Vector3(1f, 2f, 0f), box.Position);
        Assert.Equal(new Vector3(3f), box.LocalScale);
        Assert.Equal(["done"], log);
    }

    public static TheoryData<string> Misuses => ["append twice", "append a playing tween", "append into itself", "add to a playing sequence"];

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Building_a_sequence_wrongly_fails_clearly(string misuse)
    {
        var sequence = Tween.Sequence().AppendInterval(1f);
        var tween = Tween.Float(0f, 1f, 1f, _ => { });
        // Each case prepares sequence and tween so that the Append below is the call that fails,
        // for one reason only.
        switch (misuse)
        {
            case "append twice":
                sequence.Append(tween);
                break;
            case "append a playing tween":
                host.Step();
                // The step also started the first sequence, so a fresh one is needed to make the
                // playing tween the only mistake.
                sequence = Tween.Sequence();
                break;
            case "append into itself":
                tween = sequence;
                break;
            default:
                host.Step();
                // The earlier tween began playing in that step; a new one leaves the started
                // sequence as the only mistake.
                tween = Tween.Float(0f, 1f, 1f, _ => { });
                break;
        }

        var e = Assert.Throws<InvalidOperationException>(() => sequence.Append(tween));
        Assert.Contains(misuse switch
        {
            "append twice" => "already part of a sequence",
            "append a playing tween" => "already playing on its own",
            "append into itself" => "cannot contain itself",
            _ => "once it has started playing",
        }, e.Message);
    }

    [Fact]
    public void Adding_to_a_stale_sequence_kills_the_tween_so_nothing_plays_on_its_own()
    {
        var sequence = Tween.Sequence();
        // The empty sequence completes in this step and becomes stale. Appending to it then does
        // not throw, unlike appending to one that is still playing.
        host.Step();
        Assert.False(sequence.IsActive);

        var late = Timed("late", 0.1f);
        sequence.Append(late);
        // Ten times the tween's length, so a tween left running on its own would have logged its
        // completion.
        host.RunSeconds(1f);

        Assert.False(late.IsActive);
        Assert.Empty(log);
    }
}
