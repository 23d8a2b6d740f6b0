/*
 * Checks the path a tween takes between its ends: jump arcs, rotation direction, world against
 * local space, and the easing curves. Motion tests run a headless host for a known time and
 * compare with values worked out by hand, often with linear easing so that half the time means
 * half the way. Curve tests call Easing.Evaluate directly and need no frames. HalfWay feeds one
 * curve test, and another checks that it has a row for each Ease value.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;

namespace Stickmob.Engine.Tests.Tweening;

public sealed class TweenShapeTests
{
    private readonly HeadlessHost host = new(new Runtime(1));

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(2.5f, 1)]
    [InlineData(1f, 2)]
    [InlineData(0.5f, 3)]
    public void Jump_rises_to_its_height_above_the_line_each_hop_and_lands_exactly_on_the_target(float height, int jumps)
    {
        var card = new SceneObject("card").Transform;
        card.Position = new Vector3(1f, 0.5f, 2f);
        var target = new Vector3(7.3f, 0.5f, -4.1f);
        var peaks = new List<float>();
        var rising = true;
        var lastY = card.Position.Y;
        card.JumpTo(target, height, jumps, 1.2f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            var y = card.Position.Y;
            // The first drop after a rise marks a peak, taken from the previous frame. Start and
            // target both lie at Y 0.5, so subtracting 0.5 gives the height above the line. With 3
            // jumps in 72 frames a hop lasts 24 frames and its top falls on the 12th.
            if (rising && y < lastY)
            {
                peaks.Add(lastY - 0.5f);
            }

            rising = y >= lastY;
            lastY = y;
        });

        host.RunSeconds(1.2f);

        Assert.Equal(jumps, peaks.Count);
        Assert.All(peaks, peak => Assert.InRange(peak, height * 0.99f, height * 1.0001f));
        Assert.Equal(target, card.Position);
    }

    [Fact]
    public void Jump_keeps_the_straight_line_from_start_to_target_under_the_arc()
    {
        var card = new SceneObject("card").Transform;
        card.JumpTo(new Vector3(6f, 3f, 0f), 1f, 1, 1f).SetEase(Ease.Linear);

        host.RunFrames(30);

        Assert.Equal(3f, card.Position.X, 3);
        // Half way along, the line is at 1.5 and the arc adds its full height of 1, giving 2.5.
        Assert.Equal(1.5f + 1f, card.Position.Y, 3);
    }

    [Theory]
    [InlineData(350f, 10f)]
    [InlineData(10f, 350f)]
    [InlineData(170f, 190f)]
    [InlineData(90f, -80f)]
    public void Rotation_turns_the_short_way_round(float fromYaw, float toYaw)
    {
        var crowd = new SceneObject("crowd").Transform;
        crowd.EulerAngles = new Vector3(0f, fromYaw, 0f);
        var shortest = EulerMath.DeltaAngle(fromYaw, toYaw);
        var worst = 0f;
        crowd.RotateTo(new Vector3(0f, toYaw, 0f), 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            var turned = EulerMath.DeltaAngle(fromYaw, crowd.EulerAngles.Y);
            // Measures how far the yaw has strayed outside the short arc, with the signs swapped
            // for a negative turn. From 350 to 10 the arc is 20, so a turn of -5 or 25 gives 5,
            // while 12 gives -8 and leaves worst at 0.
            var outside = shortest > 0 ? Math.Max(-turned, turned - shortest) : Math.Max(turned, shortest - turned);
            worst = Math.Max(worst, outside);
        });

        host.RunFrames(30);
        // DeltaAngle compares angles modulo a full turn, so 360 and 0 count as equal here.
        Assert.Equal(0f, EulerMath.DeltaAngle(fromYaw + (shortest / 2f), crowd.EulerAngles.Y), 1);
        host.RunFrames(30);

        Assert.InRange(worst, 0f, 0.01f);
        Assert.Equal(0f, EulerMath.DeltaAngle(toYaw, crowd.EulerAngles.Y), 2);
    }

    [Fact]
    public void World_and_local_tweens_drive_their_own_frame_under_a_moved_parent()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        var world = new SceneObject("world").Transform;
        world.SetParent(parent);
        var local = new SceneObject("local").Transform;
        local.SetParent(parent);
        world.MoveTo(new Vector3(1f, 2f, 3f), 0.5f);
        local.LocalMoveTo(new Vector3(1f, 2f, 3f), 0.5f);
        world.RotateTo(new Vector3(0f, 30f, 0f), 0.5f);
        local.LocalRotateTo(new Vector3(0f, 30f, 0f), 0.5f);

        host.RunSeconds(0.5f);

        // World values pass through the moved parent and may pick up rounding, hence a tolerance;
        // the local position must match exactly.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), world.Position) < 1e-4f, $"world at {world.Position}");
        Assert.Equal(new Vector3(1f, 2f, 3f), local.LocalPosition);
        Assert.Equal(30f, world.EulerAngles.Y, 2);
        Assert.Equal(30f, local.LocalEulerAngles.Y, 2);
        Assert.Equal(120f, local.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_tween_without_an_easing_of_its_own_eases_out_quad()
    {
        var value = 0f;
        Tween.Float(0f, 1f, 1f, v => value = v);

        host.RunFrames(30);

        // Out quad at half time is 1 - 0.5 * 0.5 = 0.75, where linear would give 0.5.
        Assert.Equal(0.75f, value, 3);
    }

    public static TheoryData<Ease, float> HalfWay => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.OutSine, MathF.Sin(MathF.PI / 4f) },
        { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f },
        { Ease.OutQuad, 0.75f },
        { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f },
        { Ease.OutCubic, 0.875f },
        { Ease.InOutCubic, 0.5f },
        { Ease.InBounce, 0.234375f },
        { Ease.OutBounce, 0.765625f },
        { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(HalfWay))]
    public void Each_easing_starts_at_0_ends_at_1_and_passes_its_half_way_value(Ease ease, float half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void Every_easing_has_a_half_way_row()
    {
        // A new Ease value without a row in HalfWay makes the sets differ and fails here.
        var covered = HalfWay.Select(row => row.Data.Item1).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), covered);
    }

    /// <summary>
    /// Points off the middle expose errors that symmetry hides at 0.5. InOutQuad at 0.25 is 2 *
    /// 0.25 * 0.25 = 0.125, and InOutBounce at 0.75 is (1 + OutBounce(0.5)) / 2 = (1 + 0.765625) /
    /// 2 = 0.8828125.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    public void In_out_and_bounce_curves_follow_their_shape_off_the_middle(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }
}
