using System.Runtime.CompilerServices;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// Keeps the nearest few candidates a search offers. While filling it only appends; once
/// full, a nearer candidate replaces the furthest kept one. The result is sorted nearest
/// first at the end. Ties are broken by position, never by slot, so which neighbours an agent
/// sees does not depend on the order agents were added in.
/// </summary>
internal sealed class NeighbourSelection(int capacity)
{
    private readonly int[] agents = new int[capacity];
    private readonly float[] distances = new float[capacity];
    private float[] xs = [];
    private float[] zs = [];
    private int count;
    private int furthest;

    public int Capacity => agents.Length;

    /// <summary>A candidate further than this cannot enter.</summary>
    public float Bound { get; private set; }

    /// <summary>Starts a search; <paramref name="positionX"/> and <paramref name="positionZ"/> break ties.</summary>
    public void Clear(float rangeSquared, float[] positionX, float[] positionZ)
    {
        count = 0;
        Bound = rangeSquared;
        xs = positionX;
        zs = positionZ;
    }

    public void Offer(int agent, float distanceSquared)
    {
        if (count < agents.Length)
        {
            agents[count] = agent;
            distances[count] = distanceSquared;
            if (++count == agents.Length)
            {
                FindFurthest();
            }

            return;
        }

        if (!Before(agent, distanceSquared, agents[furthest], distances[furthest]))
        {
            return;
        }

        agents[furthest] = agent;
        distances[furthest] = distanceSquared;
        FindFurthest();
    }

    /// <summary>Writes the kept candidates, nearest first, and returns how many.</summary>
    public int CopyTo(int[] found, float[] foundDistanceSquared)
    {
        for (var i = 1; i < count; i++)
        {
            var agent = agents[i];
            var distance = distances[i];
            var j = i;
            while (j > 0 && Before(agent, distance, agents[j - 1], distances[j - 1]))
            {
                agents[j] = agents[j - 1];
                distances[j] = distances[j - 1];
                j--;
            }

            agents[j] = agent;
            distances[j] = distance;
        }

        for (var i = 0; i < count; i++)
        {
            found[i] = agents[i];
            foundDistanceSquared[i] = distances[i];
        }

        return count;
    }

    private void FindFurthest()
    {
        furthest = 0;
        for (var i = 1; i < count; i++)
        {
            if (Before(agents[furthest], distances[furthest], agents[i], distances[i]))
            {
                furthest = i;
            }
        }

        Bound = MathF.Min(Bound, distances[furthest]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Before(int a, float distanceA, int b, float distanceB) =>
        distanceA < distanceB || (distanceA == distanceB && TieBefore(a, b));

    private bool TieBefore(int a, int b) => xs[a] != xs[b] ? xs[a] < xs[b] : zs[a] < zs[b];
}
