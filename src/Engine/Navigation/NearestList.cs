namespace Stickmob.Engine.Navigation;

/// <summary>Keeps the nearest few candidates sorted by distance while a search offers them.</summary>
internal static class NearestList
{
    /// <summary>
    /// Offers candidate <paramref name="agent"/> at <paramref name="distanceSquared"/> to a list of
    /// <paramref name="count"/> entries holding at most <paramref name="capacity"/>; returns the new count.
    /// Equal distances keep the earlier candidate first, so results do not depend on timing.
    /// </summary>
    public static int Offer(int[] found, float[] distances, int count, int capacity, int agent, float distanceSquared)
    {
        if (count == capacity)
        {
            if (distanceSquared >= distances[count - 1])
            {
                return count;
            }

            count--;
        }

        var slot = count;
        while (slot > 0 && distances[slot - 1] > distanceSquared)
        {
            found[slot] = found[slot - 1];
            distances[slot] = distances[slot - 1];
            slot--;
        }

        found[slot] = agent;
        distances[slot] = distanceSquared;
        return count + 1;
    }

    /// <summary>The distance a new candidate must beat to enter the list.</summary>
    public static float Bound(float[] distances, int count, int capacity, float rangeSquared) =>
        count == capacity ? MathF.Min(distances[count - 1], rangeSquared) : rangeSquared;
}
