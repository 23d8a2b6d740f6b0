using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Navigation.Avoidance;
using Stickmob.Engine.Scene;

namespace Stickmob.Benchmarks.Navigation;

/// <summary>
/// Two crowds packed in discs, side by side, charging the fight point between them, as a
/// fight starts in the game: every member an agent under the level object, each crowd its
/// own avoidance group.
/// </summary>
internal sealed class Charge
{
    public const float FrameTime = 1f / 60f;

    private const float Spacing = 1.1f;

    public Charge(int members)
    {
        Runtime = new Runtime(1);
        var level = new SceneObject("level");
        var perCrowd = members / 2;
        var discRadius = Spacing * MathF.Sqrt(perCrowd / MathF.PI) * 1.05f;
        for (var side = 0; side < 2; side++)
        {
            var centre = new Vector3((side == 0 ? -1 : 1) * (discRadius + 2f), 0, 0);
            foreach (var offset in Disc(perCrowd))
            {
                var member = new SceneObject(side == 0 ? "Player" : "Enemy");
                member.Transform.SetParent(level.Transform, false);
                member.Transform.Position = centre + offset;
                var agent = member.AddComponent<NavAgent>();
                agent.avoidanceGroup = side;
                agent.SetDestination(Vector3.Zero);
                Agents.Add(agent);
            }
        }

        // One whole frame, so every component has had its first frame and toggling it later is steady-state.
        Runtime.Step(FrameTime);
    }

    public Runtime Runtime { get; }

    public List<NavAgent> Agents { get; } = [];

    public void Step() => Runtime.Agents.Update(FrameTime);

    public void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += FrameTime)
        {
            Step();
        }
    }

    /// <summary>Where every member stands and how it moves, to come back to the same moment of the charge.</summary>
    public Moment Keep()
    {
        var crowd = Runtime.Agents.Crowd;
        var moment = new Moment(crowd.Count);
        for (var i = 0; i < Agents.Count; i++)
        {
            moment.Positions[i] = Agents[i].Transform.LocalPosition;
            moment.Rotations[i] = Agents[i].Transform.LocalRotation;
        }

        moment.State.Take(crowd);
        return moment;
    }

    public void Return(Moment moment)
    {
        for (var i = 0; i < Agents.Count; i++)
        {
            Agents[i].Transform.LocalPosition = moment.Positions[i];
            Agents[i].Transform.LocalRotation = moment.Rotations[i];
        }

        moment.State.Give(Runtime.Agents.Crowd);
    }

    /// <summary>Runs <paramref name="steps"/> steps, noting the crowd as each step's avoidance receives it.</summary>
    public List<SteeringState> Record(int steps)
    {
        var crowd = Runtime.Agents.Crowd;
        var search = crowd.Search;
        var recorder = new Recorder(search, crowd.Count);
        crowd.Search = recorder;
        for (var i = 0; i < steps; i++)
        {
            Step();
        }

        crowd.Search = search;
        return recorder.States;
    }

    /// <summary>Share of agents closer to one of their own side than 2r − 0.1r.</summary>
    public float OverlapFraction()
    {
        var crowd = Runtime.Agents.Crowd;
        var nearest = new NeighbourSelection(crowd.MaxNeighbours);
        var overlapping = 0;
        crowd.Search.Build(crowd);
        for (var i = 0; i < crowd.Count; i++)
        {
            crowd.Search.FindNearest(crowd, i, nearest);
            for (var n = 0; n < nearest.Count; n++)
            {
                var limit = crowd.Radius[i] + crowd.Radius[nearest.Agent(n)] - (0.1f * crowd.Radius[i]);
                if (nearest.DistanceSquared(n) < limit * limit)
                {
                    overlapping++;
                    break;
                }
            }
        }

        return (float)overlapping / crowd.Count;
    }

    /// <summary>A moment of the charge: the members' objects and the crowd's steering state.</summary>
    public sealed class Moment(int count)
    {
        public Vector3[] Positions { get; } = new Vector3[count];

        public Quaternion[] Rotations { get; } = new Quaternion[count];

        public SteeringState State { get; } = new(count);
    }

    /// <summary>What one avoidance step reads of the crowd that changes from step to step in a charge.</summary>
    public sealed class SteeringState(int count)
    {
        private readonly float[] positionX = new float[count];
        private readonly float[] positionZ = new float[count];
        private readonly float[] velocityX = new float[count];
        private readonly float[] velocityZ = new float[count];
        private readonly float[] desiredX = new float[count];
        private readonly float[] desiredZ = new float[count];
        private readonly bool[] arrived = new bool[count];
        private readonly bool[] newArrived = new bool[count];

        public void Take(AvoidanceCrowd crowd)
        {
            crowd.PositionX.CopyTo(positionX);
            crowd.PositionZ.CopyTo(positionZ);
            crowd.VelocityX.CopyTo(velocityX);
            crowd.VelocityZ.CopyTo(velocityZ);
            crowd.DesiredX.CopyTo(desiredX);
            crowd.DesiredZ.CopyTo(desiredZ);
            crowd.Arrived.CopyTo(arrived);
            crowd.NewArrived.CopyTo(newArrived);
        }

        public void Give(AvoidanceCrowd crowd) => crowd.Restore(positionX, positionZ, velocityX, velocityZ, desiredX, desiredZ, arrived, newArrived);
    }

    /// <summary>Notes the crowd when a step's avoidance starts (the search is built first), then searches as before.</summary>
    private sealed class Recorder(INeighbourSearch search, int count) : INeighbourSearch
    {
        public List<SteeringState> States { get; } = [];

        public void Build(AvoidanceCrowd crowd)
        {
            var state = new SteeringState(count);
            state.Take(crowd);
            States.Add(state);
            search.Build(crowd);
        }

        public int AgentAt(int rank) => search.AgentAt(rank);

        public void FindNearest(AvoidanceCrowd crowd, int agent, NeighbourSelection nearest) => search.FindNearest(crowd, agent, nearest);
    }

    /// <summary>Hexagonal packing, rings outward from the centre.</summary>
    private static IEnumerable<Vector3> Disc(int count)
    {
        var placed = 0;
        for (var ring = 0; placed < count; ring++)
        {
            for (var row = -ring; row <= ring && placed < count; row++)
            {
                for (var column = -ring; column <= ring && placed < count; column++)
                {
                    if (Math.Max(Math.Abs(row), Math.Max(Math.Abs(column), Math.Abs(row + column))) != ring)
                    {
                        continue;
                    }

                    placed++;
                    yield return new Vector3((column + (row * 0.5f)) * Spacing, 0, row * Spacing * 0.8660254f);
                }
            }
        }
    }
}
