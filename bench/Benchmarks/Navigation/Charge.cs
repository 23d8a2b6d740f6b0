using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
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
