/*
 * Checks rotation math and the transform hierarchy: Euler conversion, parenting, world positions
 * under moving parents, look-at and sibling order. Near compares vectors by distance, since the
 * results carry rounding errors. The constructor sets up a Runtime before any SceneObject is made.
 * Several tests read a world position between two changes on purpose, so that a value kept from
 * the earlier read would show up as a wrong result.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Scene;

public sealed class TransformTests
{
    private const float Tolerance = 1e-4f;

    public TransformTests() => _ = new Runtime(1);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward is +Z, and a positive yaw turns it towards +X: 30 degrees gives (sin 30, 0, cos 30)
    /// = (0.5, 0, 0.866).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(30f, 0.5f, 0f, 0.8660254f)]
    public void Turning_forward_about_y_gives_sin_and_cos(float degrees, float x, float y, float z)
    {
        var rotation = EulerMath.FromEuler(0, degrees, 0);
        Near(new Vector3(x, y, z), Vector3.Transform(Vector3.UnitZ, rotation));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(45f, 300f, 200f)]
    [InlineData(89f, 0f, 15f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // Rotations are compared instead of angles, because different angles can describe the same
        // turn, such as 350 and -10. The absolute value is needed as q and -q are the same
        // rotation, and the limit allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Roll 90 takes right to up, then pitch 90 takes up to forward (pitch first would leave right alone).
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(90, 0, 90)));

        // Pitch 90 takes forward to down, then yaw 90 leaves down alone (yaw first would give down too, so check right).
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(0, 90, 0)));
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(90, 90, 0)));
    }

    [Fact]
    public void Set_parent_keeps_world_pose_or_local_pose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(10, 0, 4);

        child.Transform.SetParent(parent.Transform, keepWorldPosition: true);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
        // The world offset from the parent is (0, 0, 4). Undoing the yaw of 90 gives (-4, 0, 0),
        // and dividing by the scale of 2 gives (-2, 0, 0).
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        Near(new Vector3(0, 0, 1), other.Transform.LocalPosition);
        // Here the local pose is kept, so the object moves in the world: (0, 0, 1) is scaled to
        // (0, 0, 2), turned to (2, 0, 0) and shifted by 10 along X.
        Near(new Vector3(12, 0, 0), other.Transform.Position);
    }

    [Fact]
    public void World_position_follows_a_moved_parent()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The value is thrown away; the read matters because it gives a cached world position the
        // chance to go stale when the parent moves next.
        _ = child.Transform.Position;
        parent.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), child.Transform.Position);
        child.Transform.Position = Vector3.Zero;
        // Setting a world position is turned back into a local one: the origin seen from a parent
        // at (5, 0, 0) is (-5, 0, 0).
        Near(new Vector3(-5, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void A_grandchild_follows_moves_made_between_partial_reads()
    {
        var root = new SceneObject("root").Transform;
        var arm = new SceneObject("arm").Transform;
        var hand = new SceneObject("hand").Transform;
        arm.SetParent(root, false);
        hand.SetParent(arm, false);
        hand.LocalPosition = new Vector3(0, 0, 1);

        // Each step reads only part of the chain, leaving the rest of it stale in between.
        Near(new Vector3(0, 0, 1), hand.Position);
        root.LocalPosition = new Vector3(10, 0, 0);
        // Reading the arm brings the arm up to date but not the hand, which must still notice
        // later that the root has moved.
        Near(new Vector3(10, 0, 0), arm.Position);
        arm.LocalRotation = EulerMath.FromEuler(0, 90, 0);
        root.LocalPosition = new Vector3(20, 0, 0);
        // The arm's yaw turns the hand's offset (0, 0, 1) into (1, 0, 0), and the root adds 20.
        // Missing either change would give a different point.
        Near(new Vector3(21, 0, 0), hand.Position);
        arm.LocalPosition = new Vector3(0, 2, 0);
        root.LocalPosition = Vector3.Zero;
        // The arm contributes (0, 2, 0) and still turns the hand's offset into (1, 0, 0), while
        // the root is back at the origin.
        Near(new Vector3(1, 2, 0), hand.Position);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var obj = new SceneObject("eye");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.LookAt(new Vector3(4, 2, 7), Vector3.UnitY);
        // The direction to the target is (4, 2, 7) - (1, 2, 3) = (3, 0, 4), with length 5, so
        // forward is (0.6, 0, 0.8). It is level, so up stays exactly +Y.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), obj.Transform.Forward);
        Near(Vector3.UnitY, obj.Transform.Up);
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed()
    {
        var parent = new SceneObject("parent");
        var names = new[] { "a", "b", "c" };
        foreach (var name in names)
        {
            new SceneObject(name).Transform.SetParent(parent.Transform, false);
        }

        var c = parent.Transform.GetChild(2);
        Assert.Equal(2, c.GetSiblingIndex());
        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], parent.Transform.Children.Select(t => t.SceneObject.Name));
        // The index counts places in the finished order: c leaves the front, a moves up to 0, and
        // c lands at 1.
        c.SetSiblingIndex(1);
        Assert.Equal(["a", "c", "b"], parent.Transform.Children.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void Parenting_under_a_descendant_fails()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // Accepting this would make the two objects each other's ancestors, a loop with no root to
        // compute world positions from.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }
}
