/*
 * Checks how a physics step moves overlapping character controllers apart. Each test builds two
 * bodies through Bodies, runs one host.Step(), and then compares the transforms with positions
 * worked out by hand. The bodies are not passed to the host, yet it steps them. xUnit makes a new
 * instance of the class for each test case, so a case starts with its own runtime and no bodies
 * from another.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Time;

namespace Stickmob.Engine.Tests.Physics;

public sealed class ControllerSeparationTests
{
    private readonly HeadlessHost host = new(new Runtime(1), Clock.FixedDeltaTime);

    [Fact]
    public void Overlapping_controllers_are_pushed_apart_half_each_along_the_contact_normal()
    {
        var a = Bodies.Controller("a", Vector3.Zero, 0.5f);
        var b = Bodies.Controller("b", new Vector3(0.6f, 0, 0.2f), 0.5f);
        // The centres are 0.632 apart and the radii add up to 1, so the depth is 0.368 and each
        // side moves 0.184, a against the normal and b along it.
        var normal = Vector3.Normalize(new Vector3(0.6f, 0, 0.2f));
        var depth = 1f - new Vector2(0.6f, 0.2f).Length();
        host.Step();
        AssertClose(-normal * depth * 0.5f, a.Transform.Position);
        AssertClose(new Vector3(0.6f, 0, 0.2f) + (normal * depth * 0.5f), b.Transform.Position);
    }

    [Fact]
    public void Controllers_under_a_moving_parent_are_separated_in_world_space()
    {
        var crowd = new SceneObject("crowd");
        crowd.Transform.Position = new Vector3(5, 0, 5);
        // The quarter turn makes the crowd's local axes differ from the world's. A push along
        // world x that was written as a local offset would show up in Z, which is why a's Z must
        // stay 5.
        crowd.Transform.EulerAngles = new Vector3(0, 90, 0);
        var a = Bodies.Controller("a", new Vector3(5, 0, 5), 0.5f);
        var b = Bodies.Controller("b", new Vector3(5.5f, 0, 5), 0.5f);
        a.Transform.SetParent(crowd.Transform, true);
        b.Transform.SetParent(crowd.Transform, true);
        host.Step();
        Assert.Equal(1f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 1e-3f);
        Assert.Equal(5f, a.Transform.Position.Z, 1e-3f);
    }

    public static TheoryData<string> UntouchedCases => ["controller meets trigger controller", "controller meets solid box", "one controller disabled", "same spot different heights apart"];

    [Theory]
    [MemberData(nameof(UntouchedCases))]
    public void Only_two_solid_enabled_controllers_push_each_other(string scenario)
    {
        var a = Bodies.Controller("a", Vector3.Zero, 0.5f);
        // The first three cases put b 0.5 away, well within the summed radii of 1, so distance
        // alone can't explain why nothing moves. The last arm shares a's x and z but sits 3
        // higher.
        Collider b = scenario switch
        {
            "controller meets trigger controller" => Bodies.Controller("b", new Vector3(0.5f, 0, 0), 0.5f, trigger: true),
            "controller meets solid box" => Bodies.Box("b", new Vector3(0.5f, 0, 0), Vector3.One),
            "one controller disabled" => Bodies.Controller("b", new Vector3(0.5f, 0, 0), 0.5f),
            _ => Bodies.Controller("b", new Vector3(0, 3, 0), 0.5f),
        };
        if (scenario == "one controller disabled")
        {
            b.Enabled = false;
        }

        var before = b.Transform.Position;
        host.Step();
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(before, b.Transform.Position);
    }

    [Fact]
    public void Controllers_on_the_same_spot_still_come_apart()
    {
        var a = Bodies.Controller("a", Vector3.Zero, 0.5f);
        var b = Bodies.Controller("b", Vector3.Zero, 0.5f);
        host.Step();
        // Coinciding centres give no contact normal, so only the final distance is checked, not
        // the direction of the push.
        Assert.Equal(1f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 1e-3f);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
