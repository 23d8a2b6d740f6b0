using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Navigation.Avoidance;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Navigation;

/// <summary>The neighbours the grid finds, with its lists kept across steps, against checking every agent.</summary>
public sealed class NeighbourGridTests
{
    /// <summary>Every agent of the same group within range, nearest first, ties by position then slot, at most the room there is.</summary>
    private static int[] Expected(AvoidanceCrowd crowd, int agent)
    {
        var x = crowd.PositionX[agent];
        var z = crowd.PositionZ[agent];
        var rangeSquared = crowd.SearchRange * crowd.SearchRange;
        float Distance(int other)
        {
            var dx = crowd.PositionX[other] - x;
            var dz = crowd.PositionZ[other] - z;
            return (dx * dx) + (dz * dz);
        }

        return Enumerable.Range(0, crowd.Count)
            .Where(other => other != agent && crowd.Group[other] == crowd.Group[agent] && Distance(other) <= rangeSquared)
            .OrderBy(Distance).ThenBy(other => crowd.PositionX[other]).ThenBy(other => crowd.PositionZ[other]).ThenBy(other => other)
            .Take(crowd.MaxNeighbours)
            .ToArray();
    }

    private static void AssertSameAsCheckingEveryone(AvoidanceCrowd crowd, int step)
    {
        var nearest = new NeighbourSelection(crowd.MaxNeighbours);
        crowd.Search.Build(crowd);
        for (var agent = 0; agent < crowd.Count; agent++)
        {
            crowd.Search.FindNearest(crowd, agent, nearest);
            var found = Enumerable.Range(0, nearest.Count).Select(nearest.Agent).ToArray();
            var expected = Expected(crowd, agent);
            Assert.True(expected.SequenceEqual(found), $"step {step}, agent {agent}: expected [{string.Join(", ", expected)}], found [{string.Join(", ", found)}]");
        }
    }

    /// <summary>Two packs of 150 facing each other, each its own group, charging the point between them.</summary>
    private static List<NavAgent> TwoPacks()
    {
        var agents = new List<NavAgent>();
        for (var side = 0; side < 2; side++)
        {
            for (var i = 0; i < 150; i++)
            {
                var obj = new SceneObject($"{side}/{i}");
                obj.Transform.Position = new Vector3((side == 0 ? -1 : 1) * (3 + (i / 15 * 1.05f)), 0, ((i % 15) - 7) * 1.05f);
                var agent = obj.AddComponent<NavAgent>();
                agent.avoidanceGroup = side;
                agent.SetDestination(Vector3.Zero);
                agents.Add(agent);
            }
        }

        return agents;
    }

    [Fact]
    public void Kept_lists_find_exactly_the_neighbours_of_a_full_search_while_crowds_charge_jump_switch_sides_and_leave()
    {
        var host = new HeadlessHost(new Runtime(5));
        var agents = TwoPacks();
        var crowd = host.Runtime.Agents.Crowd;
        var grid = (NeighbourGrid)crowd.Search;
        for (var step = 0; step < 240; step++)
        {
            switch (step)
            {
                case 60:
                    // Picked up and dropped into the other pack: a jump no kept list foresaw.
                    agents[10].Transform.Position = agents[200].Transform.Position + new Vector3(0.3f, 0, 0.2f);
                    break;
                case 90:
                    agents[20].avoidanceGroup = 1;
                    break;
                case 120:
                    for (var i = 0; i < agents.Count; i += 7)
                    {
                        agents[i].Enabled = false;
                    }

                    break;
            }

            host.Step();
            AssertSameAsCheckingEveryone(crowd, step);
        }

        // Most lists were kept for most steps, or this checked nothing but fresh lists.
        Assert.InRange(grid.Listings, agents.Count, 240 * agents.Count / 2);
    }

    /// <summary>
    /// A loose crowd of one side scattering every way through itself. Whenever an agent's list
    /// is made again it must hold everyone of its side within reach of where the agent stood:
    /// a list that missed one near the edge of its reach would only go wrong steps later, when
    /// that one came in range, and perhaps never in a check of the nearest few.
    /// </summary>
    [Fact]
    public void A_list_made_again_holds_everyone_within_reach_while_a_loose_crowd_scatters_through_itself()
    {
        var host = new HeadlessHost(new Runtime(5));
        var random = new Random(7);
        for (var i = 0; i < 400; i++)
        {
            var obj = new SceneObject($"loose/{i}");
            var at = new Vector3(((i % 20) - 10) * 1.9f, 0, ((i / 20) - 10) * 1.9f);
            obj.Transform.Position = at;
            var agent = obj.AddComponent<NavAgent>();
            var heading = random.NextSingle() * MathF.Tau;
            agent.SetDestination(at + (new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading)) * 30f));
        }

        var crowd = host.Runtime.Agents.Crowd;
        var grid = (NeighbourGrid)crowd.Search;
        host.Step();
        var lists = Enumerable.Range(0, crowd.Count).Select(a => grid.Candidates(a).ToArray().Order().ToArray()).ToArray();
        var remade = 0;
        for (var step = 1; step < 240; step++)
        {
            var xs = crowd.PositionX.ToArray();
            var zs = crowd.PositionZ.ToArray();
            host.Step();
            var reach = crowd.SearchRange + NeighbourGrid.Skin;
            for (var agent = 0; agent < crowd.Count; agent++)
            {
                // A kept list is only put in order; a list made again holds another set.
                var list = grid.Candidates(agent).ToArray().Order().ToArray();
                if (list.SequenceEqual(lists[agent]))
                {
                    continue;
                }

                lists[agent] = list;
                remade++;
                for (var other = 0; other < crowd.Count; other++)
                {
                    var dx = xs[other] - xs[agent];
                    var dz = zs[other] - zs[agent];
                    if (other != agent && (dx * dx) + (dz * dz) < reach * reach * 0.999f)
                    {
                        Assert.True(Array.BinarySearch(list, other) >= 0, $"step {step}: agent {agent}'s new list misses {other}, {MathF.Sqrt((dx * dx) + (dz * dz)):0.000} away");
                    }
                }
            }
        }

        Assert.InRange(remade, 10 * crowd.Count, 240 * crowd.Count / 2);
    }

    [Fact]
    public void A_charge_makes_its_lists_again_a_share_at_a_time_and_never_all_at_once()
    {
        var host = new HeadlessHost(new Runtime(5));
        var agents = TwoPacks();
        var grid = (NeighbourGrid)host.Runtime.Agents.Crowd.Search;
        host.Step();
        Assert.Equal(agents.Count, grid.Listings);

        var most = 0;
        for (var step = 1; step < 240; step++)
        {
            var before = grid.Listings;
            host.Step();
            most = Math.Max(most, grid.Listings - before);
        }

        // Every list is made again several times over a charge, but no step makes half of them.
        Assert.InRange(grid.Listings, 5 * agents.Count, 240 * agents.Count / 2);
        Assert.InRange(most, 1, agents.Count / 2);
    }
}
