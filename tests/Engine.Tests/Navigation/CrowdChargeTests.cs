using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Navigation;

/// <summary>Two crowds, each its own avoidance group, charging the point between them.</summary>
public sealed class CrowdChargeTests
{
    private const int PerSide = 300;

    private static (HeadlessHost Host, List<NavAgent> Agents) Charge(int workers)
    {
        var host = new HeadlessHost(new Runtime(3));
        host.Runtime.Agents.Workers = workers;
        var agents = new List<NavAgent>();
        for (var side = 0; side < 2; side++)
        {
            for (var i = 0; i < PerSide; i++)
            {
                var obj = new SceneObject($"{side}/{i}");
                var row = i / 20;
                var column = i % 20;
                obj.Transform.Position = new Vector3((side == 0 ? -1 : 1) * (4 + (row * 1.1f)), 0, (column - 9.5f) * 1.1f);
                var agent = obj.AddComponent<NavAgent>();
                agent.avoidanceGroup = side;
                agent.SetDestination(Vector3.Zero);
                agents.Add(agent);
            }
        }

        return (host, agents);
    }

    private static float Flat(NavAgent a, NavAgent b)
    {
        var d = a.Transform.Position - b.Transform.Position;
        return MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
    }

    [Fact]
    public void Own_side_stays_apart_while_the_two_sides_run_into_each_other()
    {
        var (host, agents) = Charge(1);
        host.RunSeconds(8);

        var overlapping = 0;
        var closestEnemy = float.MaxValue;
        foreach (var agent in agents)
        {
            var overlaps = false;
            foreach (var other in agents)
            {
                if (other == agent)
                {
                    continue;
                }

                var distance = Flat(agent, other);
                if (other.avoidanceGroup != agent.avoidanceGroup)
                {
                    closestEnemy = MathF.Min(closestEnemy, distance);
                }
                else if (distance < agent.radius + other.radius - (0.1f * agent.radius))
                {
                    overlaps = true;
                }
            }

            overlapping += overlaps ? 1 : 0;
        }

        Assert.True(overlapping <= agents.Count / 100, $"{overlapping} of {agents.Count} overlap one of their own side");
        Assert.True(closestEnemy < agents[0].radius, $"the sides never met: closest {closestEnemy}");
    }

    [Fact]
    public void Splitting_the_step_over_threads_moves_agents_exactly_alike()
    {
        var (single, alone) = Charge(1);
        var (split, shared) = Charge(4);
        single.RunSeconds(2);
        split.RunSeconds(2);

        for (var i = 0; i < alone.Count; i++)
        {
            Assert.Equal(alone[i].Transform.Position, shared[i].Transform.Position);
        }
    }
}
