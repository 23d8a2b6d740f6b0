using System.Numerics;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>Stickmen the camera sees as distant cards pose every third frame; those near it every frame.</summary>
public sealed class FarRigTests
{
    [Theory]
    [InlineData(0f, 12)]
    [InlineData(60f, 4)]
    public void Running_members_pose_every_frame_near_the_camera_and_every_third_far_from_it(float z, int posedFrames)
    {
        var level = new LevelFixture("CB", players: 1);
        level.StartLevel();
        var member = level.Player.memberList[0];
        member.Transform.Position = new Vector3(0, 0, z);
        member.isPulling = false;
        member.SetRun();
        level.RunSeconds(0.5f);

        var leg = member.Transform.Find("LeftLeg")!;
        var posed = 0;
        for (var frame = 0; frame < 12; frame++)
        {
            var before = leg.LocalRotation;
            level.Step();
            posed += leg.LocalRotation == before ? 0 : 1;
        }

        Assert.Equal(posedFrames, posed);
    }
}
