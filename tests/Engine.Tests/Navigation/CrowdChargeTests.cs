/*
 * Tests the avoidance of large crowds, in which agents keep apart from their own group and pass
 * through the other. Charge builds two blocks of agents facing each other, both sent to the
 * origin, and most tests run this scene and compare positions. One measures overlaps after the
 * clash, one trims the neighbour lists midway, and one splits the step over several workers; the
 * last two demand exactly equal positions. The test with packs of thousands builds its own denser
 * scene and uses the crowd's own neighbour search to count overlaps.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Navigation.Avoidance;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Navigation;

/// <summary>Two crowds, each its own avoidance group, charging the point between them.</summary>
public sealed class CrowdChargeTests
{
    private const int PerSide = 300;

    private static (HeadlessHost Host, List<NavAgent> Agents) Charge(int workers, int perSide = PerSide)
    {
        var host = new HeadlessHost(new Runtime(3));
        host.Runtime.Agents.Workers = workers;
        var agents = new List<NavAgent>();
        for (var side = 0; side < 2; side++)
        {
            for (var i = 0; i < perSide; i++)
            {
                var obj = new SceneObject($"{side}/{i}");
                var row = i / 20;
                var column = i % 20;
                // Rows lie 1.1 apart, going outwards from X = 4 or -4, and the 20 columns are
                // centred on Z = 0. With 300 a side, the 15 rows reach from 4 to 19.4 and the
                // columns from -10.45 to 10.45.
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
        // Height is left out, so only the distance on the ground counts.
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
            // Set once however many others the agent touches, so the sum counts agents and not
            // pairs; two agents overlapping each other add 2.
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
                    // A tenth of a radius is allowed before it counts: with two radii of 0.5,
                    // centres closer than 0.95 overlap.
                    overlaps = true;
                }
            }

            overlapping += overlaps ? 1 : 0;
        }

        // One in a hundred may overlap: 6 of the 600 agents.
        Assert.True(overlapping <= agents.Count / 100, $"{overlapping} of {agents.Count} overlap one of their own side");
        // Centres closer than one radius can't happen between agents that avoid each other, so
        // this proves that the sides ran through one another and that the first check was made
        // under pressure.
        Assert.True(closestEnemy < agents[0].radius, $"the sides never met: closest {closestEnemy}");
    }

    [Fact]
    public void A_charge_that_lets_go_of_its_lists_room_midway_moves_the_same_to_the_bit()
    {
        var positions = new List<Vector3>[2];
        for (var run = 0; run < 2; run++)
        {
            var (host, agents) = Charge(1);
            // Both runs are cut into the same two stretches, so the trim is the one difference
            // between them.
            host.RunSeconds(2);
            if (run == 1)
            {
                var before = HeldRoom.Of(host.Runtime.Agents);
                host.Runtime.Agents.TrimExcess();
                var after = HeldRoom.Of(host.Runtime.Agents);
                // Makes sure the trim really let go of something; otherwise equal positions would
                // prove nothing.
                Assert.True(after < before, $"the lists held {before} B and {after} B after the trim");
            }

            host.RunSeconds(2);
            positions[run] = agents.Select(a => a.Transform.Position).ToList();
        }

        Assert.Equal(positions[0], positions[1]);
    }

    [Fact]
    public void Own_side_stays_apart_in_the_middle_of_two_packs_of_thousands_squeezed_together()
    {
        // Big enough that the middle of each pack is pressed from all round harder than
        // avoidance alone can answer: with no velocity safe from everyone, agents stack.
        const int PerPack = 2_500;
        const float Spacing = 1.1f;
        var host = new HeadlessHost(new Runtime(3));
        // The radius of a disc giving each agent a square of 1.1 by 1.1, plus 5 percent: about
        // 32.6 for 2,500 agents.
        var packRadius = Spacing * MathF.Sqrt(PerPack / MathF.PI) * 1.05f;
        var agents = new List<NavAgent>();
        for (var side = 0; side < 2; side++)
        {
            // Puts the edges of the two discs 4 apart, 2 on each side of the origin.
            var centre = new Vector3((side == 0 ? -1 : 1) * (packRadius + 2f), 0, 0);
            var columns = (int)MathF.Ceiling(MathF.Sqrt(PerPack * 1.4f));
            // Rows have no upper limit, so the disc must have room for the whole pack or the loop
            // never reaches its count. Here it holds about 3,180 grid points for 2,500 agents. The
            // count runs over both sides, hence side + 1.
            for (var row = 0; agents.Count < (side + 1) * PerPack; row++)
            {
                for (var column = 0; column < columns && agents.Count < (side + 1) * PerPack; column++)
                {
                    // Odd rows are shifted by half a space and rows lie 0.866 of a space apart,
                    // which makes a triangular grid: an agent's nearest neighbours in its own row
                    // and in the next are all 1.1 away.
                    var offset = new Vector3((column - (columns / 2) + ((row % 2) * 0.5f)) * Spacing, 0, (row - (columns / 2)) * Spacing * 0.8660254f);
                    if (offset.Length() > packRadius)
                    {
                        continue;
                    }

                    var obj = new SceneObject($"{side}/{agents.Count}");
                    obj.Transform.Position = centre + offset;
                    var agent = obj.AddComponent<NavAgent>();
                    agent.avoidanceGroup = side;
                    agent.SetDestination(Vector3.Zero);
                    agents.Add(agent);
                }
            }
        }

        var crowd = host.Runtime.Agents.Crowd;
        var nearest = new NeighbourSelection(crowd.MaxNeighbours);
        var worst = 0;
        for (var quarter = 0; quarter < 24; quarter++)
        {
            host.RunSeconds(0.25f);
            // The agents have moved since the search was last built, so it is built again from
            // their present places before it is asked.
            crowd.Search.Build(crowd);
            var overlapping = 0;
            for (var i = 0; i < crowd.Count; i++)
            {
                crowd.Search.FindNearest(crowd, i, nearest);
                // Twice the agent's own radius stands for the sum of both, which holds because the
                // radii here are all alike. It is squared below to match the squared distance.
                var limit = (2f * crowd.Radius[i]) - (0.1f * crowd.Radius[i]);
                overlapping += nearest.Count > 0 && nearest.DistanceSquared(0) < limit * limit ? 1 : 0;
            }

            // Keeps the worst of 24 samples, a quarter of a second apart, so that a pile-up which
            // later dissolves still fails the test.
            worst = Math.Max(worst, overlapping);
        }

        Assert.True(worst <= agents.Count / 100, $"up to {worst} of {agents.Count} overlapped one of their own side");
    }

    [Theory]
    [InlineData(4, PerSide)]
    [InlineData(2, 1_000)]
    [InlineData(8, 1_000)]
    public void Splitting_the_step_over_threads_moves_agents_exactly_alike(int workers, int perSide)
    {
        // Charge makes the agents in the same order each time, so the same index means the same
        // agent in both lists.
        var (single, alone) = Charge(1, perSide);
        var (split, shared) = Charge(workers, perSide);
        single.RunSeconds(2);
        split.RunSeconds(2);

        for (var i = 0; i < alone.Count; i++)
        {
            // No tolerance: the number of workers must not change even the last bit.
            Assert.Equal(alone[i].Transform.Position, shared[i].Transform.Position);
        }
    }
}
