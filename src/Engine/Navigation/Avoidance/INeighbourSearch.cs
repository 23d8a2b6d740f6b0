namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// Finds, for one agent, the nearest agents of its own avoidance group within the crowd's
/// neighbour distance, at most <see cref="AvoidanceCrowd.MaxNeighbours"/> of them. A query
/// writes nothing but what belongs to the agent asked about, so workers may run them side by side.
/// </summary>
internal interface INeighbourSearch
{
    /// <summary>Prepares for a step over the crowd's current positions.</summary>
    void Build(AvoidanceCrowd crowd);

    /// <summary>
    /// The agent to handle <paramref name="rank"/>-th: handling agents that sit close together
    /// one after the other keeps their neighbours' data in the cache.
    /// </summary>
    int AgentAt(int rank);

    /// <summary>Fills <paramref name="nearest"/> (offers, then finishes it), which the caller owns (one per worker).</summary>
    void FindNearest(AvoidanceCrowd crowd, int agent, NeighbourSelection nearest);

    /// <summary>Lets go of the room the biggest crowd so far needed; the next build starts afresh.</summary>
    void TrimExcess()
    {
    }
}
