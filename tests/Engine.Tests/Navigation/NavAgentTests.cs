/*
 * Tests agents walking on open ground: reaching a goal, turning, riding on a parent, avoiding one
 * another, and being switched on and off. Each test makes a runtime and its host first, because
 * the agents made afterwards through Agent or Walkers join the current runtime. It then sets
 * goals, lets the host run for some frames or seconds, and reads positions and velocities back
 * from the agents. Several tests run one scene twice and demand exactly equal results, so that the
 * order in which agents come or go has no influence.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Navigation;

public sealed class NavAgentTests
{
    private static NavAgent Agent(string name, Vector3 position, int group = 0)
    {
        var obj = new SceneObject(name);
        // Placed before the agent component is added, so the agent begins at its real position and
        // not at the origin.
        obj.Transform.Position = position;
        var agent = obj.AddComponent<NavAgent>();
        agent.avoidanceGroup = group;
        return agent;
    }

    /// <summary>
    /// Distance on the ground; a difference in height does not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Agents three apart in a row, each heading ten straight ahead.</summary>
    private static List<NavAgent> Walkers(int count)
    {
        var agents = new List<NavAgent>();
        for (var i = 0; i < count; i++)
        {
            // The walkers' paths run side by side and do not cross, so each can reach its own
            // goal.
            var agent = Agent($"a{i}", new Vector3(i * 3, 0, 0));
            agent.SetDestination(new Vector3(i * 3, 0, 10));
            agents.Add(agent);
        }

        return agents;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Agent_reaches_its_destination_and_stops_within_the_stopping_distance(float stoppingDistance)
    {
        var host = new HeadlessHost(new Runtime(1));
        // Starts above the ground, so the last check can show that walking to a goal at height 0
        // leaves the height alone.
        var agent = Agent("walker", new Vector3(0, 0.25f, 0));
        agent.stoppingDistance = stoppingDistance;
        // The goal is 10 away: 8 along X and 6 along Z.
        var goal = new Vector3(8, 0, 6);
        agent.SetDestination(goal);

        host.RunSeconds(8);
        var resting = agent.Transform.Position;
        // One more second, to tell an agent that has stopped from one that is still creeping.
        host.RunSeconds(1);

        // The agent must stop at the edge of the stopping distance and not walk on to the goal:
        // with 1, it rests between 0.95 and 1.01 away.
        Assert.InRange(Flat(resting, goal), stoppingDistance - 0.05f, stoppingDistance + 0.01f);
        Assert.Equal(resting, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.InRange(agent.RemainingDistance, 0f, stoppingDistance + 0.01f);
        Assert.Equal(0.25f, resting.Y);
    }

    [Fact]
    public void Agent_turns_to_face_its_motion_no_faster_than_its_angular_speed()
    {
        var host = new HeadlessHost(new Runtime(1));
        var agent = Agent("walker", Vector3.Zero);
        agent.angularSpeed = 90f;
        // Straight along X, which is a yaw of 90 degrees, a quarter turn from the start.
        agent.SetDestination(new Vector3(20, 0, 0));

        host.Step();
        var firstYaw = agent.Transform.EulerAngles.Y;
        host.RunSeconds(2);

        // At 90 degrees a second, a frame of 1/60 s allows 1.5 degrees. The lower bound asks that
        // the turn begins in the first frame.
        Assert.InRange(firstYaw, 0.1f, (90f / 60f) + 0.01f);
        // Two seconds would allow 180 degrees, so the agent must have finished the quarter turn
        // and stayed there.
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 0.5f);
    }

    [Fact]
    public void Agent_under_a_moved_parent_starts_from_where_its_object_is()
    {
        var host = new HeadlessHost(new Runtime(1));
        var level = new SceneObject("level");
        var agent = Agent("walker", Vector3.Zero);
        agent.Transform.SetParent(level.Transform, true);
        agent.SetDestination(new Vector3(0, 0, 4));
        host.RunSeconds(3);

        // Carries the agent 10 along X while its destination stays fixed in the world, so it has
        // to walk back. An agent going by a position remembered from before would end in the wrong
        // place.
        level.Transform.Position = new Vector3(10, 0, 0);
        host.RunSeconds(5);

        Assert.True(Flat(agent.Transform.Position, new Vector3(0, 0, 4)) < 0.05f);
    }

    [Fact]
    public void Agents_riding_a_turning_agent_land_where_they_meant_to_go()
    {
        // More riders than turns worked out at once, so some turns wait while others land.
        var host = new HeadlessHost(new Runtime(1));
        // In another group than the riders, so it does not push them aside and their motion is
        // their own.
        var carrier = Agent("carrier", Vector3.Zero, group: 1);
        // Up to 12 degrees a frame, enough for a rider placed with an outdated parent rotation to
        // land visibly off.
        carrier.angularSpeed = 720f;
        var riders = new List<NavAgent>();
        for (var i = 0; i < 11; i++)
        {
            var rider = Agent($"rider{i}", new Vector3(i - 5, 0, 3));
            rider.Transform.SetParent(carrier.Transform, true);
            rider.SetDestination(new Vector3(i - 5, 0, 9));
            riders.Add(rider);
        }

        for (var frame = 0; frame < 120; frame++)
        {
            if (frame % 30 == 0)
            {
                // The goal jumps from side to side: X is -8 at frames 0 and 60, and 8 at frames 30
                // and 90. The carrier thus keeps moving and turning.
                carrier.SetDestination(new Vector3(frame % 60 == 0 ? -8 : 8, 0, frame * 0.1f));
            }

            var before = riders.ConvertAll(r => r.Transform.Position);
            host.Step();
            for (var i = 0; i < riders.Count; i++)
            {
                // Where the rider's own velocity alone would take it in this frame. The carrier
                // moves and turns in the same frame, and neither may show in the rider's world
                // position.
                var meant = before[i] + (riders[i].Velocity * host.Runtime.Clock.DeltaTime);
                Assert.True(Vector3.Distance(meant, riders[i].Transform.Position) < 1e-3f, $"frame {frame}, rider {i}: {riders[i].Transform.Position} instead of {meant}");
            }
        }
    }

    [Theory]
    [InlineData(0, 0.95f, 0.5f, true)]
    [InlineData(0, 0.95f, 1.5f, true)]
    [InlineData(1, 0f, 0.5f, true)]
    [InlineData(0, 0.9f, 0.5f, false)] // east does not avoid: it keeps its line, and west swerves alone
    public void Agents_crossing_head_on_keep_apart_only_from_their_own_group(int otherGroup, float leastSeparationInDiameters, float radius, bool eastAvoids)
    {
        var host = new HeadlessHost(new Runtime(1));
        var west = Agent("west", new Vector3(-6, 0, 0));
        // The slight offset in Z keeps the two from meeting exactly head-on.
        var east = Agent("east", new Vector3(6, 0, 0.01f), otherGroup);
        west.radius = east.radius = radius;
        east.avoidance = eastAvoids;
        west.SetDestination(new Vector3(6, 0, 0));
        east.SetDestination(new Vector3(-6, 0, 0));

        var closest = float.MaxValue;
        for (var frame = 0; frame < 600; frame++)
        {
            host.Step();
            // Taken in each frame, since the closest approach comes in passing and can't be seen
            // from the end positions.
            closest = MathF.Min(closest, Flat(west.Transform.Position, east.Transform.Position));
            if (!eastAvoids)
            {
                var position = east.Transform.Position;
                // The height of the straight line from start to goal: Z is 0.01 at X = 6, 0.005 at
                // X = 0 and 0 at X = -6. An agent that does not avoid must stay on it.
                Assert.InRange(position.Z - (0.01f * (position.X + 6f) / 12f), -1e-5f, 1e-5f);
            }
        }

        var diameter = west.radius + east.radius;
        // Zero marks the case of opposing groups, where the agents are expected to pass through
        // each other. With radii of 0.5, agents of one group must stay 0.95 or 0.9 apart, and
        // opponents must come closer than 0.1.
        if (leastSeparationInDiameters > 0f)
        {
            Assert.True(closest >= leastSeparationInDiameters * diameter, $"closest approach {closest}");
        }
        else
        {
            Assert.True(closest < 0.1f * diameter, $"opposing sides should meet, closest approach {closest}");
        }

        // Keeping apart must not cost the goal: each still has to arrive where the other began.
        Assert.True(Flat(west.Transform.Position, new Vector3(6, 0, 0)) < 0.1f, $"west ended at {west.Transform.Position}");
        Assert.True(Flat(east.Transform.Position, new Vector3(-6, 0, 0)) < 0.1f, $"east ended at {east.Transform.Position}");
    }

    [Fact]
    public void Many_agents_heading_for_one_point_spread_around_it()
    {
        var runtime = new Runtime(7);
        var host = new HeadlessHost(runtime);
        var agents = new List<NavAgent>();
        for (var i = 0; i < 200; i++)
        {
            // Drawn from the seeded runtime, angle first and then distance, so the ring of
            // starting places is the same in each run.
            var angle = runtime.Random.Range(0f, MathF.Tau);
            var distance = runtime.Random.Range(15f, 30f);
            var agent = Agent($"member {i}", new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance));
            agent.SetDestination(Vector3.Zero);
            agents.Add(agent);
        }

        host.RunSeconds(20);

        var closest = float.MaxValue;
        var furthest = 0f;
        for (var i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            furthest = MathF.Max(furthest, Flat(p, Vector3.Zero));
            // Starts after i, so each pair is measured once and no agent is measured against
            // itself.
            for (var j = i + 1; j < agents.Count; j++)
            {
                closest = MathF.Min(closest, Flat(p, agents[j].Transform.Position));
            }
        }

        var radius = agents[0].radius;
        // Touching agents are 2 radii apart; a tenth less is allowed, which is 0.9 for a radius of
        // 0.5.
        Assert.True(closest >= 1.8f * radius, $"two agents {closest} apart");

        // 200 discs of radius 0.5 fill a circle of about 7.1; a loose pack is fine, a scattered one is not.
        Assert.True(furthest < 12f, $"an agent stayed {furthest} from the point");
    }

    [Fact]
    public void Disabled_agents_stand_still_while_the_others_walk_on()
    {
        var host = new HeadlessHost(new Runtime(1));
        var agents = Walkers(10);

        host.RunSeconds(1);
        var stopped = new Dictionary<NavAgent, Vector3>();
        // Every second agent, from 0 to 8: five stop and five walk on.
        for (var i = 0; i < agents.Count; i += 2)
        {
            agents[i].Enabled = false;
            stopped[agents[i]] = agents[i].Transform.Position;
        }

        host.RunSeconds(6);

        Assert.Equal(5, host.Runtime.Agents.AgentCount);
        foreach (var agent in agents)
        {
            if (stopped.TryGetValue(agent, out var where))
            {
                Assert.Equal(where, agent.Transform.Position);
                // A disabled agent must not go on reporting the speed it had when it was stopped.
                Assert.Equal(Vector3.Zero, agent.Velocity);
            }
            else
            {
                Assert.True(Flat(agent.Transform.Position, agent.Destination) < 0.05f, $"{agent.Name} ended at {agent.Transform.Position}");
            }
        }
    }

    [Fact]
    public void Agents_leaving_and_coming_back_within_one_frame_count_and_walk_once()
    {
        var host = new HeadlessHost(new Runtime(1));
        var agents = Walkers(4);

        host.RunSeconds(1);
        var back = agents[0];
        var gone = agents[1];
        // No frame runs between these switches, so the system sees several changes of one agent at
        // once. What counts is the last state: the first agent stays and the second is gone.
        back.Enabled = false;
        back.Enabled = true;
        gone.Enabled = false;
        gone.Enabled = true;
        gone.Enabled = false;
        var left = gone.Transform.Position;
        // The count must be right at once, before a step has worked through the changes.
        Assert.Equal(3, host.Runtime.Agents.AgentCount);

        host.RunSeconds(6);

        Assert.Equal(3, host.Runtime.Agents.AgentCount);
        // An agent that left must not be moved by an entry remaining from its short return.
        Assert.Equal(left, gone.Transform.Position);
        foreach (var agent in agents.Where(a => a != gone))
        {
            Assert.True(Flat(agent.Transform.Position, agent.Destination) < 0.05f, $"{agent.Name} ended at {agent.Transform.Position}");
        }

        // A second leave of the one that came back takes it out for good.
        back.Enabled = false;
        host.RunSeconds(0.5f);
        Assert.Equal(2, host.Runtime.Agents.AgentCount);
    }

    [Fact]
    public void Agents_that_stay_move_alike_whatever_order_the_others_leave_in()
    {
        static (HeadlessHost Host, List<NavAgent> Agents) Ring()
        {
            var host = new HeadlessHost(new Runtime(1));
            var agents = new List<NavAgent>();
            for (var i = 0; i < 24; i++)
            {
                var angle = i * MathF.Tau / 24;
                // Starts lie 15 degrees apart on a circle of radius 6, in three groups. With the
                // varied radii and speeds below, an agent that took over another's data would move
                // differently.
                var agent = Agent($"a{i}", new Vector3(6 * MathF.Cos(angle), 0, 6 * MathF.Sin(angle)), i % 3);
                agent.radius = 0.3f + (0.1f * (i % 4));
                agent.speed = 2f + (i % 5);
                agent.SetDestination(Vector3.Zero);
                agents.Add(agent);
            }

            host.RunSeconds(1);
            return (host, agents);
        }

        var (forwards, first) = Ring();
        var (backwards, second) = Ring();
        for (var i = 0; i < 24; i += 3)
        {
            // Both rings lose the same eight agents, 0, 3, 6 up to 21, but in opposite order: the
            // first from 0 upwards, the second from 21 downwards.
            first[i].Enabled = false;
            second[21 - i].Enabled = false;
        }

        // Changing the walkable area before the next step must cope with the slots just left.
        forwards.Runtime.Agents.RemoveAllWalkableAreas();
        backwards.Runtime.Agents.RemoveAllWalkableAreas();

        forwards.RunSeconds(3);
        backwards.RunSeconds(3);

        for (var i = 0; i < 24; i++)
        {
            // Compared exactly, and for the agents that left as well, which must have stopped in
            // the same places.
            Assert.Equal(first[i].Transform.Position, second[i].Transform.Position);
            Assert.Equal(first[i].Velocity, second[i].Velocity);
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_agents()
    {
        var host = new HeadlessHost(new Runtime(1));
        var agent = Agent("walker", Vector3.Zero);
        agent.SetDestination(new Vector3(0, 0, 10));
        host.RunSeconds(0.5f);
        var before = agent.Transform.Position;

        // Stops the game's time, while the host goes on running frames for the 2 seconds that
        // follow.
        host.Runtime.Clock.TimeScale = 0f;
        host.RunSeconds(2);
        Assert.Equal(before, agent.Transform.Position);

        host.Runtime.Clock.TimeScale = 1f;
        host.RunSeconds(0.5f);
        // Shows that the agent kept its destination through the freeze and walks on without being
        // told again.
        Assert.True(agent.Transform.Position.Z > before.Z);
    }

    [Fact]
    public void Result_does_not_depend_on_the_order_agents_were_enabled_in()
    {
        static Dictionary<string, Vector3> Run(bool reversed)
        {
            var host = new HeadlessHost(new Runtime(1));
            var agents = new List<NavAgent>();
            var order = Enumerable.Range(0, 60).ToList();
            if (reversed)
            {
                order.Reverse();
            }

            foreach (var i in order)
            {
                // Name, place and group come from i and not from the order of creation, so both
                // runs hold the same scene: a37 stands in column 7 of row 3, in group 1.
                var agent = Agent($"a{i}", new Vector3((i % 10) * 1.1f, 0, (i / 10) * 1.1f), i % 2);
                // Three goals close together draw the agents into each other's way, so that
                // avoidance has work to do and an influence of order could show.
                agent.SetDestination(new Vector3(5, 0, 20 - (i % 3)));
                agents.Add(agent);
            }

            host.RunSeconds(3);
            // The two lists are in opposite order, so positions are matched by name.
            return agents.ToDictionary(a => a.Name, a => a.Transform.Position);
        }

        var forward = Run(false);
        var backward = Run(true);
        foreach (var (name, position) in forward)
        {
            // Exact equality: even the order in which the pushes of neighbours are added up must
            // not depend on who was enabled first.
            Assert.Equal(position, backward[name]);
        }
    }
}
