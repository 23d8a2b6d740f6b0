/*
 * Tests how often a running stickman's limbs are posed, using the left leg's rotation as the sign
 * of a new pose. Members are placed by hand in front of, behind, beside or far from the camera and
 * then stepped frame by frame. Skipped poses must not delay the stride, which the second test
 * checks against a member that stayed in view.
 */
using System.Numerics;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>
/// Stickmen pose by what the camera makes of them: every frame near it, every third frame as
/// distant cards, not at all out of its view.
/// </summary>
public sealed class FarRigTests
{
    [Theory]
    [InlineData(0f, 0f, 12)]
    [InlineData(0f, 60f, 4)]
    [InlineData(0f, -40f, 0)]
    [InlineData(60f, 0f, 0)]
    public void Running_members_pose_by_how_the_camera_sees_them(float x, float z, int posedFrames)
    {
        var level = new LevelFixture("CB", players: 1);
        level.StartLevel();
        var member = level.Player.memberList[0];
        member.Transform.Position = new Vector3(x, 0, z);
        // Stops the pull towards the crowd, so that the member stays where it was put.
        member.isPulling = false;
        member.SetRun();
        level.RunSeconds(0.5f);

        var leg = member.Transform.Find("LeftLeg")!;
        var posed = 0;
        // Twelve frames give 12 poses at every frame, 4 at every third, and 0 out of view.
        for (var frame = 0; frame < 12; frame++)
        {
            var before = leg.LocalRotation;
            level.Step();
            posed += leg.LocalRotation == before ? 0 : 1;
        }

        Assert.Equal(posedFrames, posed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    public void A_member_coming_into_view_near_or_far_shows_its_stride_of_that_moment(float z)
    {
        var level = new LevelFixture("CB", players: 2);
        level.StartLevel();
        var (hidden, seen) = (level.Player.memberList[0], level.Player.memberList[1]);
        foreach (var (member, x) in new[] { (hidden, 60f), (seen, 1f) })
        {
            member.Transform.Position = new Vector3(x, 0, 0);
            member.isPulling = false;
            // Both start at the same point of the cycle, so their legs can be compared directly.
            member.GetComponent<StickmanRig>()!.cycleOffset = 0.1f;
            member.SetRun();
        }

        level.RunSeconds(0.7f);
        hidden.Transform.Position = new Vector3(-1f, 0, z);
        // One frame has to be enough, also at the far distance where poses otherwise come every
        // third frame.
        level.Step();

        Assert.Equal(seen.Transform.Find("LeftLeg")!.LocalRotation, hidden.Transform.Find("LeftLeg")!.LocalRotation);
    }
}
