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

    public NeighbourSelection(int capacity)
    {
        agents = new int[capacity];
        distances = new float[capacity];
    }

    public int Capacity => agents.Length;

    /// <summary>What the search copied around the last agent's cell, for the next agents of that cell.</summary>
    public NeighbourBlock Block { get; } = new();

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

        var keep = agents.Length;
        ref var first = ref candidateDistances[0];
        for (var i = 0; i < offered; i++)
        {
            var distance = candidateDistances[i];
            int rank;
            int level;
            if (wide)
            {
                var mine = Vector256.Create(distance);
                var nearer = Vector256<int>.Zero;
                var equal = Vector256<int>.Zero;
                for (var j = 0; j < padded; j += 8)
                {
                    var theirs = Vector256.LoadUnsafe(ref first, (nuint)j);
                    nearer -= Vector256.LessThan(theirs, mine).AsInt32();
                    equal -= Vector256.Equals(theirs, mine).AsInt32();
                }

                rank = Vector256.Sum(nearer);
                level = Vector256.Sum(equal);
            }
            else
            {
                var mine = Vector128.Create(distance);
                var nearer = Vector128<int>.Zero;
                var equal = Vector128<int>.Zero;
                for (var j = 0; j < padded; j += 4)
                {
                    var theirs = Vector128.LoadUnsafe(ref first, (nuint)j);
                    nearer -= Vector128.LessThan(theirs, mine).AsInt32();
                    equal -= Vector128.Equals(theirs, mine).AsInt32();
                }

                rank = Vector128.Sum(nearer);
                level = Vector128.Sum(equal);
            }

            if (level > 1)
            {
                rank += TiedAhead(i, offered);
            }

            if (rank < keep)
            {
                agents[rank] = candidates[i];
                distances[rank] = distance;
            }
        }

        Count = Math.Min(offered, keep);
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
        var last = agents.Length - 1;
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
