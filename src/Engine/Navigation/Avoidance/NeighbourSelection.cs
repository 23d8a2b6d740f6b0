using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// Keeps the nearest few candidates within a search's range, sorted nearest first: from a
/// list kept in order from step to step, or from candidates offered one by one. Of those
/// offered, a handful are placed by counting how many are nearer (branch-free, so nothing to mispredict,
/// several at a time); a crowd packed tighter than that falls back to keeping a running
/// nearest few. Ties are broken by position, never by slot, so which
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
    private float[] placed = [];
    private int candidateCount;

    // Where the kept neighbours are read: the selection's own arrays, or the head of a list kept in order.
    private int[] keptAgents;
    private int keptFrom;
    private float[] keptDistances;

    /// <summary>Room for <paramref name="capacity"/> neighbours, and one slot after them where the rest are dropped.</summary>
    public NeighbourSelection(int capacity)
    {
        agents = new int[capacity + 1];
        distances = new float[capacity + 1];
        keptAgents = agents;
        keptDistances = distances;
    }

    public int Capacity => agents.Length - 1;

    /// <summary>Nearest agents kept by the last <see cref="Finish"/>.</summary>
    public int Count { get; private set; }

    /// <summary>A candidate further than this must not be offered.</summary>
    public float Bound { get; private set; }

    /// <summary>Starts a search for candidates within <paramref name="rangeSquared"/>.</summary>
    public void Clear(float rangeSquared)
    {
        Count = 0;
        candidateCount = 0;
        Bound = rangeSquared;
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
    /// Measures a whole list of candidates, puts the list in order, nearest first (ties by
    /// position), and keeps the nearest within <see cref="Bound"/>; nothing else is offered. A
    /// list kept from step to step is then nearly in order already, as agents move little in a
    /// step, so ordering it again costs little more than measuring it.
    /// </summary>
    /// <remarks>Every candidate's position is read from <paramref name="positionX"/> and <paramref name="positionZ"/>, which also break ties.</remarks>
    public void OrderAndKeep(ArraySegment<int> kept, float x, float z, bool fresh, ReadOnlySpan<float> positionX, ReadOnlySpan<float> positionZ)
    {
        var list = kept.AsSpan();
        var length = list.Length;
        while (length + Vector256<float>.Count > candidateDistances.Length)
        {
            Grow();
        }

        var measured = candidateDistances.AsSpan(0, length);
        var hereX = Vector128.Create(x);
        var hereZ = Vector128.Create(z);
        var farthest = Vector128.Create(float.MaxValue);
        var nowhere = Vector128.Create(float.PositiveInfinity);
        var k = 0;
        for (; k + 4 <= length; k += 4)
        {
            var (a, b, c, d) = (list[k], list[k + 1], list[k + 2], list[k + 3]);
            var dx = Vector128.Create(positionX[a], positionX[b], positionX[c], positionX[d]) - hereX;
            var dz = Vector128.Create(positionZ[a], positionZ[b], positionZ[c], positionZ[d]) - hereZ;
            var distanceSquared = (dx * dx) + (dz * dz);

            // One standing nowhere goes last, out of range.
            Vector128.ConditionalSelect(Vector128.LessThanOrEqual(distanceSquared, farthest), distanceSquared, nowhere).StoreUnsafe(ref candidateDistances[0], (nuint)k);
        }

        for (; k < length; k++)
        {
            var other = list[k];
            var dx = positionX[other] - x;
            var dz = positionZ[other] - z;
            var distanceSquared = (dx * dx) + (dz * dz);
            measured[k] = distanceSquared <= float.MaxValue ? distanceSquared : float.PositiveInfinity;
        }

        if (!fresh || !PlacedByCounting(list, measured))
        {
            InsertInOrder(list, measured, positionX, positionZ);
        }

        // The nearest are read where they now stand, at the head of the list.
        var keep = Math.Min(Capacity, length);
        var count = 0;
        while (count < keep && measured[count] <= Bound)
        {
            count++;
        }

        Keep(kept.Array!, kept.Offset, candidateDistances);
        Count = count;
    }

    /// <summary>
    /// Orders a list nearly in order already: each entry within range moves back past the few
    /// now further than it. Those out of range are never read, so they are left where they
    /// stand, after all within range; of those that come into range later, each moves back past
    /// the further ones all the same. A list already in order costs one mask of it all.
    /// </summary>
    private void InsertInOrder(Span<int> list, Span<float> measured, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs)
    {
        var length = measured.Length;
        if (length > 64)
        {
            for (var k = NextMisplaced(measured, 1, Bound); k < length; k = NextMisplaced(measured, k + 1, Bound))
            {
                MoveBack(list, measured, k, xs, zs);
            }

            return;
        }

        // All the misplaced at once, then one by one: moving an entry back shifts those it
        // passes along with their order, so only the pair it leaves behind can change.
        for (var misplaced = Misplaced(measured, Bound); misplaced != 0;)
        {
            var k = BitOperations.TrailingZeroCount(misplaced);
            MoveBack(list, measured, k, xs, zs);
            misplaced &= ~(3ul << k);
            var next = k + 1;
            if (next < length && measured[next] <= measured[k] && measured[next] <= Bound)
            {
                misplaced |= 1ul << next;
            }
        }
    }

    /// <summary>Bit k set for each entry k (64 at most) within <paramref name="bound"/> and no further than the one before it.</summary>
    private static ulong Misplaced(Span<float> measured, float bound)
    {
        var length = measured.Length;
        ref var first = ref MemoryMarshal.GetReference(measured);
        var misplaced = 0ul;
        if (Vector256.IsHardwareAccelerated)
        {
            var within = Vector256.Create(bound);
            for (var k = 1; k < length; k += 8)
            {
                var here = Vector256.LoadUnsafe(ref first, (nuint)k);
                misplaced |= (ulong)(Vector256.LessThanOrEqual(here, Vector256.LoadUnsafe(ref first, (nuint)(k - 1))) & Vector256.LessThanOrEqual(here, within)).ExtractMostSignificantBits() << k;
            }
        }
        else
        {
            var within = Vector128.Create(bound);
            for (var k = 1; k < length; k += 4)
            {
                var here = Vector128.LoadUnsafe(ref first, (nuint)k);
                misplaced |= (ulong)(Vector128.LessThanOrEqual(here, Vector128.LoadUnsafe(ref first, (nuint)(k - 1))) & Vector128.LessThanOrEqual(here, within)).ExtractMostSignificantBits() << k;
            }
        }

        // What lies past the list's end is whatever was left there.
        return length == 64 ? misplaced : misplaced & ((1ul << length) - 1);
    }

    /// <summary>The first entry from <paramref name="k"/> on within <paramref name="bound"/> and no further than the one before it; the length when none is.</summary>
    private static int NextMisplaced(Span<float> measured, int k, float bound)
    {
        var length = measured.Length;
        ref var first = ref MemoryMarshal.GetReference(measured);
        var within = Vector128.Create(bound);
        for (; k + 4 <= length; k += 4)
        {
            var here = Vector128.LoadUnsafe(ref first, (nuint)k);
            var behind = (Vector128.LessThanOrEqual(here, Vector128.LoadUnsafe(ref first, (nuint)(k - 1))) & Vector128.LessThanOrEqual(here, within)).ExtractMostSignificantBits();
            if (behind != 0)
            {
                return k + BitOperations.TrailingZeroCount(behind);
            }
        }

        for (; k < length; k++)
        {
            if (measured[k] <= measured[k - 1] && measured[k] <= bound)
            {
                return k;
            }
        }

        return length;
    }

    /// <summary>Moves entry <paramref name="k"/> back past those further than it, and past those as far that its position puts after it.</summary>
    private static void MoveBack(Span<int> list, Span<float> measured, int k, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs)
    {
        var agent = list[k];
        var distance = measured[k];
        var j = k;
        while (j > 0 && distance < measured[j - 1])
        {
            list[j] = list[j - 1];
            measured[j] = measured[j - 1];
            j--;
        }

        if (j > 0 && distance == measured[j - 1])
        {
            j = PassTied(list, measured, j, agent, distance, xs, zs);
        }

        list[j] = agent;
        measured[j] = distance;
    }

    /// <summary>
    /// Orders a list in no order yet (just made): each entry's place is the count of entries
    /// nearer, a vector at a time, branch-free (no branch misprediction). False, with nothing changed,
    /// when two entries are equally far (they would share a place): the caller orders them one
    /// by one, breaking the tie.
    /// </summary>
    private bool PlacedByCounting(Span<int> list, Span<float> measured)
    {
        var length = measured.Length;
        if (length > 64)
        {
            return false;
        }

        // Padding that is never nearer than anything.
        var wide = Vector256.IsHardwareAccelerated;
        var padded = wide ? (length + 7) & ~7 : (length + 3) & ~3;
        for (var j = length; j < padded; j++)
        {
            candidateDistances[j] = float.NaN;
        }

        if (placed.Length < candidateDistances.Length)
        {
            placed = new float[candidateDistances.Length];
        }

        ref var first = ref candidateDistances[0];
        var taken = 0ul;
        var shared = 0ul;
        for (var i = 0; i < length; i++)
        {
            var distance = measured[i];
            var rank = 0;
            if (wide)
            {
                var mine = Vector256.Create(distance);
                for (var j = 0; j < padded; j += 8)
                {
                    rank += BitOperations.PopCount(Vector256.LessThan(Vector256.LoadUnsafe(ref first, (nuint)j), mine).ExtractMostSignificantBits());
                }
            }
            else
            {
                var mine = Vector128.Create(distance);
                for (var j = 0; j < padded; j += 4)
                {
                    rank += BitOperations.PopCount(Vector128.LessThan(Vector128.LoadUnsafe(ref first, (nuint)j), mine).ExtractMostSignificantBits());
                }
            }

            var place = 1ul << rank;
            shared |= taken & place;
            taken |= place;
            candidates[rank] = list[i];
            placed[rank] = distance;
        }

        if (shared != 0)
        {
            return false;
        }

        candidates.AsSpan(0, length).CopyTo(list);
        placed.AsSpan(0, length).CopyTo(measured);
        return true;
    }

    /// <summary>
    /// Moves the gap at <paramref name="j"/> on past those just as far as the agent being placed
    /// that its position puts after it; rare enough to be kept out of the ordering loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PassTied(Span<int> list, Span<float> measured, int j, int agent, float distance, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs)
    {
        while (j > 0 && distance == measured[j - 1] && TieBefore(agent, list[j - 1], xs, zs))
        {
            list[j] = list[j - 1];
            measured[j] = measured[j - 1];
            j--;
        }

        return j;
    }

    /// <summary>Ends the search: keeps the nearest offered candidates, nearest first, ties broken by <paramref name="positionX"/> and <paramref name="positionZ"/>.</summary>
    public void Finish(ReadOnlySpan<float> positionX, ReadOnlySpan<float> positionZ)
    {
        Keep(agents, 0, distances);
        var offered = candidateCount;
        if (offered > CountedCandidates)
        {
            KeepRunningNearest(offered, positionX, positionZ);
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
                rank += TiedAhead(i, offered, positionX, positionZ);
            }

            // Those ranked past the last kept land in the dropped slot: branch-free, no branch misprediction.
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

    /// <summary>Reads the kept neighbours from <paramref name="from"/> on in <paramref name="keptIn"/>, their distances from the start of <paramref name="distancesIn"/>.</summary>
    private void Keep(int[] keptIn, int from, float[] distancesIn)
    {
        keptFrom = from;
        if (!ReferenceEquals(keptAgents, keptIn) || !ReferenceEquals(keptDistances, distancesIn))
        {
            keptAgents = keptIn;
            keptDistances = distancesIn;
        }
    }

    /// <summary>The <paramref name="n"/>-th nearest kept agent.</summary>
    public int Agent(int n) => keptAgents[keptFrom + n];

    /// <summary>Squared distance of the <paramref name="n"/>-th nearest kept agent.</summary>
    public float DistanceSquared(int n) => keptDistances[n];

    /// <summary>Candidates at the same distance as candidate <paramref name="i"/> that go before it.</summary>
    private int TiedAhead(int i, int offered, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs)
    {
        var ahead = 0;
        for (var j = 0; j < offered; j++)
        {
            if (j != i && candidateDistances[j] == candidateDistances[i] && TieBefore(candidates[j], candidates[i], xs, zs))
            {
                ahead++;
            }
        }

        return ahead;
    }

    /// <summary>Many candidates: the nearest few so far, sorted, with each newcomer inserted.</summary>
    private void KeepRunningNearest(int offered, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs)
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
            else if (Before(agent, distance, agents[last], distances[last], xs, zs))
            {
                j = last;
            }
            else
            {
                continue;
            }

            while (j > 0 && Before(agent, distance, agents[j - 1], distances[j - 1], xs, zs))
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

    private static bool Before(int a, float distanceA, int b, float distanceB, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs) =>
        distanceA < distanceB || (distanceA == distanceB && TieBefore(a, b, xs, zs));

    /// <summary>Equally far: the one further west goes first, then the one further south; agents on one spot by slot.</summary>
    private static bool TieBefore(int a, int b, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs)
    {
        if (xs[a] != xs[b])
        {
            return xs[a] < xs[b];
        }

        return zs[a] != zs[b] ? zs[a] < zs[b] : a < b;
    }
}
