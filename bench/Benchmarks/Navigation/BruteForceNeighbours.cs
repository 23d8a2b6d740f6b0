using Stickmob.Engine.Navigation;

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
        var x = crowd.PositionX[agent];
        var z = crowd.PositionZ[agent];
        var group = crowd.Group[agent];
        var rangeSquared = crowd.SearchRange * crowd.SearchRange;
        nearest.Clear(rangeSquared, crowd.PositionX, crowd.PositionZ);
        for (var other = 0; other < crowd.Count; other++)
        {
            if (other == agent || crowd.Group[other] != group)
            {
                continue;
            }

            var dx = crowd.PositionX[other] - x;
            var dz = crowd.PositionZ[other] - z;
            var distanceSquared = (dx * dx) + (dz * dz);
            if (distanceSquared <= nearest.Bound)
            {
                nearest.Offer(other, distanceSquared);
            }
        }

        nearest.Finish();
    }
}
