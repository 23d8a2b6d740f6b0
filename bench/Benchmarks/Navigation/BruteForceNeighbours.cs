using Stickmob.Engine.Navigation;

namespace Stickmob.Benchmarks.Navigation;

/// <summary>
/// The baseline neighbour search: every agent checks every other one. Same filter and same
/// nearest-first result as the grid, so a step with it gives the same velocities.
/// </summary>
internal sealed class BruteForceNeighbours : INeighbourSearch
{
    private NeighbourSelection selection = new(10);

    public void Build(AvoidanceCrowd crowd)
    {
    }

    public int FindNearest(AvoidanceCrowd crowd, int agent, int[] found, float[] foundDistanceSquared)
    {
        var x = crowd.PositionX[agent];
        var z = crowd.PositionZ[agent];
        var group = crowd.Group[agent];
        var rangeSquared = crowd.NeighbourDistance * crowd.NeighbourDistance;
        if (selection.Capacity != crowd.MaxNeighbours)
        {
            selection = new NeighbourSelection(crowd.MaxNeighbours);
        }

        selection.Clear(rangeSquared, crowd.PositionX, crowd.PositionZ);
        for (var other = 0; other < crowd.Count; other++)
        {
            if (other == agent || crowd.Group[other] != group)
            {
                continue;
            }

            var dx = crowd.PositionX[other] - x;
            var dz = crowd.PositionZ[other] - z;
            var distanceSquared = (dx * dx) + (dz * dz);
            if (distanceSquared <= selection.Bound)
            {
                selection.Offer(other, distanceSquared);
            }
        }

        return selection.CopyTo(found, foundDistanceSquared);
    }
}
