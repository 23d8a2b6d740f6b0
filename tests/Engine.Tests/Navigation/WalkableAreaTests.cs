/*
 * Checks how agents move when the runtime holds a walkable area made of convex polygons in the x-z
 * plane. Most tests register the L-shaped corner with a fresh runtime first, then create an agent
 * and step the host, because placing the agent and its destination depends on the area already
 * being there. The last test registers malformed polygons instead and compares the error text.
 * Positions are judged with small tolerances where walking produced them and exactly where the
 * area put them.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Navigation;

public sealed class WalkableAreaTests
{
    private static float[][] Rectangle(float x0, float z0, float x1, float z1) =>
        [[x0, z0], [x1, z0], [x1, z1], [x0, z1]];

    /// <summary>An L: a corridor going +z, then one going +x from its far end.</summary>
    private static WalkableArea Corner() => new()
    {
        name = "corner",
        polygons = [Rectangle(0, 0, 4, 20), Rectangle(4, 16, 24, 20)],
    };

    /// <summary>
    /// Comparing against the smallest and largest x and z is enough only because these polygons are
    /// axis-aligned rectangles. Height is ignored, and the 1e-3 margin forgives rounding at an
    /// edge.
    /// </summary>
    private static bool Inside(WalkableArea area, Vector3 p)
    {
        foreach (var polygon in area.polygons)
        {
            var xs = polygon.Select(c => c[0]);
            var zs = polygon.Select(c => c[1]);
            if (p.X >= xs.Min() - 1e-3f && p.X <= xs.Max() + 1e-3f && p.Z >= zs.Min() - 1e-3f && p.Z <= zs.Max() + 1e-3f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The position is set before the component is added, so an agent created off the area can be
    /// moved onto it at once.
    /// </summary>
    private static NavAgent Agent(Vector3 position)
    {
        var obj = new SceneObject("walker");
        obj.Transform.Position = position;
        return obj.AddComponent<NavAgent>();
    }

    /// <summary>
    /// The straight line to the goal leaves the L: at x = 4 it is at z = 2.7, while the second
    /// rectangle starts at z = 16. The agent therefore has to turn at the inner corner (4, 16).
    /// </summary>
    [Fact]
    public void Agent_walks_round_the_corner_and_never_leaves_the_area()
    {
        var host = new HeadlessHost(new Runtime(1));
        var area = Corner();
        host.Runtime.Agents.AddWalkableArea(area);
        var agent = Agent(new Vector3(2, 0, 1));
        var goal = new Vector3(22, 0, 18);
        agent.SetDestination(goal);

        for (var frame = 0; frame < 60 * 20; frame++)
        {
            host.Step();
            Assert.True(Inside(area, agent.Transform.Position), $"left the area at {agent.Transform.Position} in frame {frame}");
        }

        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.05f, $"ended at {agent.Transform.Position}");
    }

    [Fact]
    public void Agent_standing_on_a_shared_edge_walks_on_across_it()
    {
        // x = 4 is the last of the first rectangle and the first of the second, so the start
        // belongs to both.
        var host = new HeadlessHost(new Runtime(1));
        host.Runtime.Agents.AddWalkableArea(Corner());
        var agent = Agent(new Vector3(4, 0, 17));
        agent.SetDestination(new Vector3(20, 0, 17));

        host.RunSeconds(8);

        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(20, 0, 17)) < 0.05f, $"ended at {agent.Transform.Position}");
    }

    [Fact]
    public void Destination_and_enabled_agent_are_put_on_the_area()
    {
        var host = new HeadlessHost(new Runtime(1));
        host.Runtime.Agents.AddWalkableArea(Corner());
        var agent = Agent(new Vector3(-3, 1, 5));

        // Only x is pulled to the nearest edge; the height of 1 is kept, and no step has run yet.
        Assert.Equal(new Vector3(0, 1, 5), agent.Transform.Position);
        agent.SetDestination(new Vector3(10, 0, 30));
        Assert.Equal(new Vector3(10, 0, 20), agent.Destination);

        // While disabled the agent may stand outside, even through a step; enabling it moves it
        // from x = 30 to the end at x = 24 immediately.
        agent.Enabled = false;
        agent.Transform.Position = new Vector3(30, 0, 18);
        host.Step();
        Assert.Equal(new Vector3(30, 0, 18), agent.Transform.Position);
        agent.Enabled = true;
        Assert.Equal(new Vector3(24, 0, 18), agent.Transform.Position);
    }

    [Fact]
    public void Registered_area_stays_until_removed_then_agents_move_freely()
    {
        var host = new HeadlessHost(new Runtime(1));
        var agents = host.Runtime.Agents;
        agents.AddWalkableArea(Corner());
        var agent = Agent(new Vector3(2, 0, 10));
        agent.SetDestination(new Vector3(-10, 0, 10));
        host.RunSeconds(4);
        Assert.Equal(0f, agent.Transform.Position.X, 0.01f);

        agents.RemoveAllWalkableAreas();
        Assert.False(agents.HasWalkableArea);
        Assert.Empty(agents.WalkableAreas);
        // The destination is set again because the earlier one was put on the area's edge at x = 0
        // when it was given.
        agent.SetDestination(new Vector3(-10, 0, 10));
        host.RunSeconds(5);
        Assert.Equal(-10f, agent.Transform.Position.X, 0.05f);
    }

    /// <summary>
    /// Polygons and corners are counted from zero, so polygon 1 is the second one. In the last row
    /// the outline turns the other way at (1, 1), which is corner 2.
    /// </summary>
    public static TheoryData<float[][], string> BrokenPolygons => new()
    {
        { [[0, 0], [1, 0]], "walkable area 'broken', polygon 1: needs at least 3 corners, has 2" },
        { [[0, 0], [1], [1, 1]], "walkable area 'broken', polygon 1, corner 1: must be [x, z]" },
        { [[0, 0], [float.NaN, 0], [1, 1]], "walkable area 'broken', polygon 1, corner 1: [NaN, 0] is not a finite point" },
        { [[0, 0], [1, 1], [2, 2]], "walkable area 'broken', polygon 1: has no area" },
        { [[0, 0], [4, 0], [1, 1], [0, 4]], "walkable area 'broken', polygon 1: is not convex at corner 2" },
    };

    [Theory]
    [MemberData(nameof(BrokenPolygons))]
    public void Broken_area_is_refused_with_the_polygon_and_corner_named(float[][] polygon, string message)
    {
        var agents = new Runtime(1).Agents;
        var area = new WalkableArea { name = "broken", polygons = [Rectangle(0, 0, 1, 1), polygon] };

        var error = Assert.Throws<ArgumentException>(() => agents.AddWalkableArea(area));

        Assert.Equal(message, error.Message);
        // The valid rectangle ahead of the broken polygon must not be registered either.
        Assert.False(agents.HasWalkableArea);
    }
}
