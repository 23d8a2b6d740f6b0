using Stickmob.Engine.Navigation.Avoidance;

namespace Stickmob.Benchmarks.Navigation;

/// <summary>
/// The baseline neighbour search: every agent checks every other one. Same filter and same
/// nearest-first result as the grid, so a step with it gives the same velocities.
/// </summary>
internal sealed class BruteForceNeighbours : INeighbourSearch
{
    public void Build(AvoidanceCrowd crowd)
    {
    }

    public int AgentAt(int rank) => rank;

    public void FindNearest(AvoidanceCrowd crowd, int agent, NeighbourSelection nearest)
    {
        var xs = crowd.PositionX;
        var zs = crowd.PositionZ;
        var groups = crowd.Group;
        var x = xs[agent];
        var z = zs[agent];
        var group = groups[agent];
        var rangeSquared = crowd.SearchRange * crowd.SearchRange;
        nearest.Clear(rangeSquared);
        for (var other = 0; other < crowd.Count; other++)
        {
            if (other == agent || groups[other] != group)
            {
                continue;
            }

            var dx = xs[other] - x;
            var dz = zs[other] - z;
            var distanceSquared = (dx * dx) + (dz * dz);
            if (distanceSquared <= nearest.Bound)
            {
                nearest.Offer(other, distanceSquared);
            }
        }

        nearest.Finish(xs, zs);
    }
}
