using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// Collects the candidates a search offers within its range, then keeps the nearest few,
/// sorted nearest first. A handful of candidates are placed by counting how many are nearer
/// (no branches to mispredict, several at a time); a crowd packed tighter than that falls back
/// to keeping a running nearest few. Ties are broken by position, never by slot, so which
/// neighbours an agent sees does not depend on the order agents were added in.
/// </summary>
internal sealed class NeighbourSelection
{
    /// <summary>Up to this many candidates are placed by counting; more by a running selection.</summary>
    private const int CountedCandidates = 32;

    private readonly int[] agents;
    private readonly float[] distances;
    private int[] candidates = new int[4 * CountedCandidates];
    private float[] candidateDistances = new float[4 * CountedCandidates];
    private int candidateCount;
    private float[] xs = [];
    private float[] zs = [];

    /// <summary>Room for <paramref name="capacity"/> neighbours, and one slot after them where the rest are dropped.</summary>
    public NeighbourSelection(int capacity)
    {
        agents = new int[capacity + 1];
        distances = new float[capacity + 1];
    }

    public int Capacity => agents.Length - 1;

    /// <summary>Nearest agents kept by the last <see cref="Finish"/>.</summary>
    public int Count { get; private set; }

    /// <summary>A candidate further than this must not be offered.</summary>
    public float Bound { get; private set; }

    /// <summary>Starts a search; <paramref name="positionX"/> and <paramref name="positionZ"/> break ties.</summary>
    public void Clear(float rangeSquared, float[] positionX, float[] positionZ)
    {
        Count = 0;
        candidateCount = 0;
        Bound = rangeSquared;
        xs = positionX;
        zs = positionZ;
    }

    /// <summary>Offers a candidate no further than <see cref="Bound"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Offer(int agent, float distanceSquared)
    {
        if (candidateCount == candidates.Length)
        {
            Grow();
        }

        candidates[candidateCount] = agent;
        candidateDistances[candidateCount++] = distanceSquared;
    }

    /// <summary>
    /// Offers those of <paramref name="others"/> within <see cref="Bound"/> of (<paramref name="x"/>,
    /// <paramref name="z"/>). Every one is written and only those within are counted, so a pack
    /// where half the candidates are in range costs no mispredicted branches.
    /// </summary>
    public void OfferWithin(ReadOnlySpan<int> others, float x, float z)
    {
        while (candidateCount + others.Length > candidates.Length)
        {
            Grow();
        }

        var count = candidateCount;
        var bound = Bound;
        var positionX = xs;
        var positionZ = zs;
        foreach (var other in others)
        {
            var dx = positionX[other] - x;
            var dz = positionZ[other] - z;
            var distanceSquared = (dx * dx) + (dz * dz);
            candidates[count] = other;
            candidateDistances[count] = distanceSquared;
            count += distanceSquared <= bound ? 1 : 0;
        }

        candidateCount = count;
    }

    /// <summary>Ends the search: keeps the nearest offered candidates, nearest first.</summary>
    public void Finish()
    {
        var offered = candidateCount;
        if (offered > CountedCandidates)
        {
            KeepRunningNearest(offered);
            return;
        }

        // Padding that is never nearer than anything lets every count run whole vectors.
        var wide = Vector256.IsHardwareAccelerated;
        var padded = wide ? (offered + 7) & ~7 : (offered + 3) & ~3;
        for (var j = offered; j < padded; j++)
        {
            candidateDistances[j] = float.PositiveInfinity;
        }

        var keep = Capacity;
        if (wide && offered <= 16 && PlacedWithoutTies(offered, keep))
        {
            Count = Math.Min(offered, keep);
            return;
        }

        ref var first = ref candidateDistances[0];
        for (var i = 0; i < offered; i++)
        {
            var distance = candidateDistances[i];
            var rank = 0;
            var level = 0;
            if (wide)
            {
                var mine = Vector256.Create(distance);
                for (var j = 0; j < padded; j += 8)
                {
                    var theirs = Vector256.LoadUnsafe(ref first, (nuint)j);
                    rank += BitOperations.PopCount(Vector256.LessThan(theirs, mine).ExtractMostSignificantBits());
                    level += BitOperations.PopCount(Vector256.Equals(theirs, mine).ExtractMostSignificantBits());
                }
            }
            else
            {
                var mine = Vector128.Create(distance);
                for (var j = 0; j < padded; j += 4)
                {
                    var theirs = Vector128.LoadUnsafe(ref first, (nuint)j);
                    rank += BitOperations.PopCount(Vector128.LessThan(theirs, mine).ExtractMostSignificantBits());
                    level += BitOperations.PopCount(Vector128.Equals(theirs, mine).ExtractMostSignificantBits());
                }
            }

            if (level > 1)
            {
                rank += TiedAhead(i, offered);
            }

            // Those ranked past the last kept land in the dropped slot: no branch to mispredict.
            var slot = Math.Min(rank, keep);
            agents[slot] = candidates[i];
            distances[slot] = distance;
        }

        Count = Math.Min(offered, keep);
    }

    /// <summary>
    /// The usual handful: each candidate's place is the count of those nearer, from two vectors
    /// held throughout. False, with nothing settled, when two candidates are equally far: they
    /// would share a place, and the caller places them all again breaking the tie.
    /// </summary>
    private bool PlacedWithoutTies(int offered, int keep)
    {
        for (var j = offered; j < 16; j++)
        {
            candidateDistances[j] = float.PositiveInfinity;
        }

        ref var first = ref candidateDistances[0];
        var low = Vector256.LoadUnsafe(ref first);
        var high = Vector256.LoadUnsafe(ref first, 8);
        var taken = 0u;
        var shared = 0u;
        for (var i = 0; i < offered; i++)
        {
            var distance = candidateDistances[i];
            var mine = Vector256.Create(distance);
            var rank = BitOperations.PopCount(Vector256.LessThan(low, mine).ExtractMostSignificantBits())
                + BitOperations.PopCount(Vector256.LessThan(high, mine).ExtractMostSignificantBits());
            var place = 1u << rank;
            shared |= taken & place;
            taken |= place;
            var slot = Math.Min(rank, keep);
            agents[slot] = candidates[i];
            distances[slot] = distance;
        }

        return shared == 0;
    }

    /// <summary>The <paramref name="n"/>-th nearest kept agent.</summary>
    public int Agent(int n) => agents[n];

    /// <summary>Squared distance of the <paramref name="n"/>-th nearest kept agent.</summary>
    public float DistanceSquared(int n) => distances[n];

    /// <summary>Candidates at the same distance as candidate <paramref name="i"/> that go before it.</summary>
    private int TiedAhead(int i, int offered)
    {
        var ahead = 0;
        for (var j = 0; j < offered; j++)
        {
            if (j != i && candidateDistances[j] == candidateDistances[i] && TieBefore(candidates[j], candidates[i]))
            {
                ahead++;
            }
        }

        return ahead;
    }

    /// <summary>Many candidates: the nearest few so far, sorted, with each newcomer inserted.</summary>
    private void KeepRunningNearest(int offered)
    {
        var last = Capacity - 1;
        var count = 0;
        for (var c = 0; c < offered; c++)
        {
            var agent = candidates[c];
            var distance = candidateDistances[c];
            int j;
            if (count <= last)
            {
                j = count++;
            }
            else if (Before(agent, distance, agents[last], distances[last]))
            {
                j = last;
            }
            else
            {
                continue;
            }

            while (j > 0 && Before(agent, distance, agents[j - 1], distances[j - 1]))
            {
                agents[j] = agents[j - 1];
                distances[j] = distances[j - 1];
                j--;
            }

            agents[j] = agent;
            distances[j] = distance;
        }

        Count = count;
    }

    private void Grow()
    {
        Array.Resize(ref candidates, candidates.Length * 2);
        Array.Resize(ref candidateDistances, candidateDistances.Length * 2);
    }

    private bool Before(int a, float distanceA, int b, float distanceB) =>
        distanceA < distanceB || (distanceA == distanceB && TieBefore(a, b));

    /// <summary>Equally far: the one further west goes first, then the one further south; agents on one spot by slot.</summary>
    private bool TieBefore(int a, int b)
    {
        if (xs[a] != xs[b])
        {
            return xs[a] < xs[b];
        }

        return zs[a] != zs[b] ? zs[a] < zs[b] : a < b;
    }
}
