/*
 * Checks the shipped stickman, splash and crowd templates against what the crowd code expects of
 * them. Most tests boot a CrowdFixture with the real content library, so the members and splashes
 * they inspect have come through the pools; the crowd template test reads the template directly
 * without a game. Side and SideColour turn the tested side into its crowd and its expected colour,
 * so one test body serves both sides. Bounds gives the world box by which the blots on the ground
 * are judged.
 */
using System.Numerics;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Game.Tests.crowd;

/// <summary>The game's stickman and splash templates, loaded from the content folder and handed out by the pools.</summary>
public sealed class StickmanContentTests
{
    /// <summary>
    /// These are the colours the content must carry; body parts and blots of a side are both
    /// compared with them.
    /// </summary>
    private static readonly Color PlayerBlue = Color.FromHex("#2F7BFF");
    private static readonly Color EnemyRed = Color.FromHex("#FF4646");

    /// <summary>
    /// The library is opened anew for each fixture, so a template changed by one test is not handed
    /// to the next through this call.
    /// </summary>
    private static CrowdFixture Crowds() => new(content: GameContent.Library());

    private static CrowdManager Side(CrowdFixture crowds, PlayerType side) => side == PlayerType.Player ? crowds.Player : crowds.Enemy;

    private static Color SideColour(PlayerType side) => side == PlayerType.Player ? PlayerBlue : EnemyRed;

    /// <summary>
    /// The path names children below the member's root. A renamed part makes Find return null, and
    /// the test then fails here.
    /// </summary>
    private static Color Colour(CrowdMember member, string path) =>
        member.Transform.Find(path)!.SceneObject.GetComponent<MeshRenderer>()!.Material.color;

    [Theory]
    [InlineData(PlayerType.Player)]
    [InlineData(PlayerType.Enemy)]
    public void A_member_from_the_pool_is_bound_and_set_up_for_its_side(PlayerType side)
    {
        var crowds = Crowds();
        var member = Side(crowds, side).memberList[0];
        var root = member.SceneObject;

        Assert.Empty(crowds.Game.Errors);
        Assert.Equal((side.ToString(), side), (root.Tag, member.Type));
        Assert.Equal(GameContent.StickmanLayer, root.Layer);
        // The line above compares with the index read from the project file, so this one fixes the
        // number itself.
        Assert.Equal(8, Layers.NameToLayer("Stickman"));
        var trigger = Assert.IsType<SphereCollider>(member._triggerCollider);
        Assert.True(trigger.isTrigger);
        Assert.InRange(trigger.radius, 0.2f, 0.35f);
        // The member is fresh from the pool, so its trigger, controller and agent must still be
        // off. The trigger is checked again after 0.6 seconds, when it must have woken.
        Assert.False(trigger.Enabled);
        Assert.False(member._characterController!.Enabled);
        Assert.False(member._agent!.Enabled);
        Assert.Same(root.GetComponent<NavAgent>(), member._agent);

        // Each side makes way only for its own, or the crowds would never touch in a fight.
        Assert.Equal((int)side, member._agent.avoidanceGroup);
        // Pose order counts here as well as the pairs: Run comes before Attack in the expected
        // list.
        Assert.Equal(
            [("Run", "isRunning"), ("Attack", "isAttacker")],
            member._animator!.poses.Select(p => (p.state, p.flag)));
        Assert.Equal((SideColour(side), SideColour(side)), (Colour(member, "Spine/Torso"), Colour(member, "Spine/Head")));

        // The pop-in grows a fresh member from half size to the template's own scale.
        Assert.InRange(root.Transform.LocalScale.X, 0.5f, 0.6f);
        crowds.Game.Host.RunSeconds(0.6f);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        Assert.True(trigger.Enabled);
    }

    [Theory]
    [InlineData("Prefabs/PlayerCrowd", PlayerType.Player, Enum_PoolObject.PlayerStickman, Enum_PoolObject.PlayerSplash)]
    [InlineData("Prefabs/EnemyCrowd", PlayerType.Enemy, Enum_PoolObject.EnemyStickman, Enum_PoolObject.EnemySplash)]
    public void A_crowd_template_names_its_side_its_pools_and_its_count_label(string name, PlayerType side, Enum_PoolObject members, Enum_PoolObject splashes)
    {
        // No game is booted, so the values are those stored in the template, before any crowd code
        // has run on them.
        var crowd = GameContent.Library().LoadTemplate(name)!.GetComponent<CrowdManager>()!;

        Assert.Equal((side, members, splashes, FormationType.Circular), (crowd.type, crowd._poolName, crowd.splashPoolName, crowd.FormationType));
        var label = crowd.countText!;
        Assert.Equal(LabelFacing.Camera, label.facing);
        Assert.Equal("CountHolder", label.Transform.Parent!.SceneObject.Name);
        // The holder must be a direct child of the crowd, with the label directly below it.
        Assert.Same(crowd.Transform, label.Transform.Parent.Parent);
    }

    /// <summary>
    /// Columns are the age left, the age entered and the parts then visible, in ordinal order to
    /// match the sorted result. Head is on for Cave and Jedi but off for Knight. The rows thus
    /// cover a Head that must come back, as from Knight to Jedi, and one that must survive the
    /// switch, as from Jedi to Cave.
    /// </summary>
    public static TheoryData<AgeTypes, AgeTypes, string[]> AgeChanges => new()
    {
        { AgeTypes.Cave, AgeTypes.Knight, ["Helmet", "Shield", "Sword"] },
        { AgeTypes.Knight, AgeTypes.Jedi, ["Blade", "Head", "Hood"] },
        { AgeTypes.Jedi, AgeTypes.Cave, ["Club", "Fur", "Head"] },
        { AgeTypes.Knight, AgeTypes.Cave, ["Club", "Fur", "Head"] },
        { AgeTypes.Cave, AgeTypes.Jedi, ["Blade", "Head", "Hood"] },
    };

    [Theory]
    [MemberData(nameof(AgeChanges))]
    public void Each_age_shows_its_own_parts_and_no_other(AgeTypes from, AgeTypes to, string[] shown)
    {
        var crowds = Crowds();
        foreach (var member in new[] { crowds.Player.memberList[0], crowds.Enemy.memberList[0] })
        {
            // The first call sets the starting age, so the second is a real change from it and not
            // from the age the member had at spawn.
            member.SetAge(from);
            member.SetAge(to);

            // Distinct keeps a part that is listed under more than one age from being counted
            // twice.
            var parts = member.ageReferencesList.SelectMany(a => a.ageRefs).Distinct();
            // ActiveInHierarchy also needs the parents to be active, so a part switched on under a
            // hidden parent does not count as shown.
            Assert.Equal(shown, parts.Where(p => p.ActiveInHierarchy).Select(p => p.Name).Order(StringComparer.Ordinal));
            Assert.Equal(to, member.CurrentAge!.AgeType);

            // Five body parts and three of the age: a far member still fits on one card.
            Assert.Equal(8, member.GetComponent<DistantImpostor>()!.Parts.Count);
        }
    }

    [Theory]
    [InlineData(PlayerType.Player)]
    [InlineData(PlayerType.Enemy)]
    public void A_fallen_member_leaves_a_flat_blot_of_its_colour_on_the_ground(PlayerType side)
    {
        var crowds = Crowds();
        var crowd = Side(crowds, side);
        // The feet are read before the kill, while the member still stands in the crowd.
        var feet = crowd.memberList[0].Transform.Position;
        crowd.Kill(0, false);

        // The pool name is built from the side, so Player gives PlayerSplash.
        var pool = crowds.Game.Pool.Pools.Single(p => p.data.poolName == side + "Splash");
        var splash = Assert.Single(pool.activeObjects);
        var blots = splash.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(blots);
        foreach (var blot in blots)
        {
            Assert.Equal(SideColour(side), blot.Material.color);
            var (low, high) = Bounds(blot);
            // Flat means at most 0.02 thick, and the next check wants the underside from 0 to 0.02
            // above the feet. A kill puts the splash 0.1 above the member, so the template must
            // hold its blots about that much below its root.
            Assert.InRange(high.Y - low.Y, 0f, 0.02f);
            Assert.InRange(low.Y - feet.Y, 0f, 0.02f);
            // The middle of the box is compared on x and z alone, so blots may scatter up to 0.8
            // around the feet.
            Assert.InRange(Vector2.Distance(new Vector2(low.X + high.X, low.Z + high.Z) * 0.5f, new Vector2(feet.X, feet.Z)), 0f, 0.8f);
        }
    }

    // World box of a renderer's mesh.
    private static (Vector3 Low, Vector3 High) Bounds(MeshRenderer renderer)
    {
        var world = renderer.Transform.LocalToWorld;
        // The box starts inside out, so the first corner replaces both ends.
        Vector3 low = new(float.MaxValue), high = new(float.MinValue);
        var (a, b) = (renderer.mesh!.BoundsMin, renderer.mesh.BoundsMax);
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of the counter pick the low or high end per axis: corner 5 has bits 1
            // and 4 set and gives b.X, a.Y and b.Z. All eight are transformed because a rotation
            // can make any of them the outermost.
            var point = Vector3.Transform(new Vector3((corner & 1) == 0 ? a.X : b.X, (corner & 2) == 0 ? a.Y : b.Y, (corner & 4) == 0 ? a.Z : b.Z), world);
            low = Vector3.Min(low, point);
            high = Vector3.Max(high, point);
        }

        return (low, high);
    }
}
