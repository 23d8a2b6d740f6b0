using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Game.Tests.crowd;

/// <summary>The game's stickman posed by its rig from the animator flags its member sets.</summary>
public sealed class StickmanRigTests
{
    private static Transform Joint(CrowdMember member, string path) => member.Transform.Find(path)!;

    /// <summary>Degrees a joint is turned from hanging straight; signed about x for swings.</summary>
    private static float Swing(Transform joint)
    {
        var q = joint.LocalRotation;
        return 2f * MathF.Atan2(q.X, q.W) * (180f / MathF.PI);
    }

    private static float Turned(Transform joint) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(joint.LocalRotation.W), 0f, 1f)) * (180f / MathF.PI);

    public static TheoryData<string, float, float, float, float> Poses => new()
    {
        // state, most leg turn allowed, least leg turn, most weapon arm turn allowed, least weapon arm turn
        { "Idle", 1f, 0f, 25f, 15f },
        { "Run", 50f, 30f, 60f, 40f },
        { "Attack", 30f, 15f, 180f, 150f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Idle_run_and_attack_turn_the_limbs_their_own_way(string state, float legMost, float legLeast, float armMost, float armLeast)
    {
        var crowds = new CrowdFixture(content: GameContent.Library());
        var member = crowds.Player.memberList[0];
        Action set = state switch
        {
            "Run" => member.SetRun,
            "Attack" => member.SetAttack,
            _ => member.SetIdle,
        };
        set();
        crowds.Game.Host.RunSeconds(0.3f);

        float leg = 0f, arm = 0f;
        for (var frame = 0; frame < 90; frame++)
        {
            crowds.Step();
            Assert.Equal(state, member._animator!.State);
            leg = MathF.Max(leg, Turned(Joint(member, "LeftLeg")));
            arm = MathF.Max(arm, Turned(Joint(member, "Spine/RightArm")));
        }

        Assert.InRange(leg, legLeast, legMost);
        Assert.InRange(arm, armLeast, armMost);
    }

    [Fact]
    public void Running_legs_swing_against_each_other_and_the_switch_blends_over_the_cross_fade()
    {
        var crowds = new CrowdFixture(startCount: 2, content: GameContent.Library());
        var (blended, instant) = (crowds.Player.memberList[0], crowds.Player.memberList[1]);
        instant._animator!.crossFade = 0f;
        crowds.Game.Host.RunSeconds(0.5f);

        // The same moment of the stride for both, a quarter stride in: legs well apart.
        var offset = 0.07f;
        blended.GetComponent<StickmanRig>()!.cycleOffset = offset;
        instant.GetComponent<StickmanRig>()!.cycleOffset = offset;
        Assert.InRange(MathF.Abs(Swing(Joint(blended, "LeftLeg"))), 0f, 0.5f);
        blended.SetRun();
        instant.SetRun();
        crowds.Game.Host.RunSeconds(0.075f);

        var target = Swing(Joint(instant, "LeftLeg"));
        var midway = Swing(Joint(blended, "LeftLeg"));
        Assert.InRange(MathF.Abs(target), 25f, 50f);
        Assert.InRange(midway / target, 0.3f, 0.8f);
        Assert.Equal(-target, Swing(Joint(instant, "RightLeg")), 0.01f);

        crowds.Game.Host.RunSeconds(0.1f);
        Assert.Equal(Swing(Joint(instant, "LeftLeg")), Swing(Joint(blended, "LeftLeg")), 0.01f);
        Assert.Equal(1f, blended._animator!.BlendWeight);
    }

    public static TheoryData<string, string, string> Changes => new()
    {
        // Each state holds other joints still, and a change must move them again: two members
        // coming from different states into the same one at the same moment end in one pose.
        { "Run", "Idle", "Attack" },
        { "Run", "Attack", "Idle" },
        { "Attack", "Run", "Idle" },
        { "Attack", "Idle", "Run" },
        { "Idle", "Attack", "Run" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Members_changing_from_different_states_into_one_end_in_the_same_pose(string before, string twinBefore, string after)
    {
        var crowds = new CrowdFixture(startCount: 2, content: GameContent.Library());
        var (changed, twin) = (crowds.Player.memberList[0], crowds.Player.memberList[1]);
        crowds.Game.Host.RunSeconds(0.5f);
        changed.GetComponent<StickmanRig>()!.cycleOffset = 0.2f;
        twin.GetComponent<StickmanRig>()!.cycleOffset = 0.2f;
        Set(changed, before);
        Set(twin, twinBefore);
        crowds.Game.Host.RunSeconds(1f);

        Set(changed, after);
        Set(twin, after);
        crowds.Game.Host.RunSeconds(0.4f);

        foreach (var path in new[] { "Spine", "Spine/LeftArm", "Spine/RightArm", "LeftLeg", "RightLeg", "Spine/RightArm/Hand" })
        {
            var (a, b) = (Joint(changed, path), Joint(twin, path));
            Assert.True(Quaternion.Dot(a.LocalRotation, b.LocalRotation) > 0.99999f, $"{path}: {a.LocalRotation} from {before}, {b.LocalRotation} from {twinBefore}");
            Assert.Equal(b.LocalPosition.Y, a.LocalPosition.Y, 1e-5f);
        }
    }

    private static void Set(CrowdMember member, string state)
    {
        // Attacking sets both flags; leaving it clears the strike first.
        member.SetIdle();
        if (state == "Run")
        {
            member.SetRun();
        }
        else if (state == "Attack")
        {
            member.SetAttack();
        }
    }
}
