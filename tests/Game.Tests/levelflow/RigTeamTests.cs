using System.Numerics;
using Stickmob.Engine.Hosting;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>Rigs posed side by side on the worker team end up exactly as when posed one by one.</summary>
public sealed class RigTeamTests
{
    // Enough that the posing is shared out: a thread takes a thousand rigs or more.
    private const int Members = 2_100;

    private static List<Vector4> PoseCrowd(WorkerTeam team)
    {
        var level = new LevelFixture("CB", players: Members);
        StickmanRig.PosingTeam = team;
        level.StartLevel();
        var members = level.Player.memberList;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            member.isPulling = false;

            // Near and far from the camera, out of its view, and in every state, changing halfway.
            member.Transform.Position = new Vector3((i % 40) - 20f, 0, (i / 40 * 2f) - 20f);
            (i % 3 == 0 ? (Action)member.SetRun : i % 3 == 1 ? member.SetAttack : member.SetIdle)();
        }

        level.RunSeconds(0.4f);
        for (var i = 0; i < members.Count; i += 2)
        {
            members[i].SetRun();
        }

        level.RunSeconds(0.4f);
        var joints = new List<Vector4>();
        foreach (var member in members)
        {
            var rig = member.GetComponent<StickmanRig>()!;
            foreach (var joint in new[] { rig.spine, rig.leftArm, rig.rightArm, rig.leftLeg, rig.rightLeg, rig.weaponHand })
            {
                var turn = joint!.LocalRotation;
                joints.Add(new Vector4(turn.X, turn.Y, turn.Z, turn.W));
            }

            joints.Add(new Vector4(rig.spine!.LocalPosition, 0f));
        }

        return joints;
    }

    [Fact]
    public void A_crowd_posed_on_the_worker_team_matches_one_posed_alone()
    {
        var alone = PoseCrowd(new WorkerTeam(0));
        var shared = PoseCrowd(new WorkerTeam(3));

        Assert.Equal(alone, shared);
    }
}
