namespace Stickmob.Engine.Navigation;

/// <summary>
/// Finds, for one agent, the nearest agents of its own avoidance group within the crowd's
/// neighbour distance, at most <see cref="AvoidanceCrowd.MaxNeighbours"/> of them, nearest first.
/// </summary>
internal interface INeighbourSearch
{
    /// <summary>Prepares for a step over the crowd's current positions.</summary>
    void Build(AvoidanceCrowd crowd);

    /// <summary>Fills <paramref name="found"/> and <paramref name="foundDistanceSquared"/> and returns the count.</summary>
    int FindNearest(AvoidanceCrowd crowd, int agent, int[] found, float[] foundDistanceSquared);
}
