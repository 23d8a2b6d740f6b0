using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// Each agent's list of candidates: the agents of its own avoidance group within the search
/// range plus a skin, kept across steps while every agent is less than half the skin from
/// where it stood when the list was made (nobody can then have come within range unlisted),
/// so most steps only measure the listed few and keep exactly the neighbours a full search
/// would. The lists are made again a share at a time (see <see cref="ListCohorts"/>), so no
/// step of a charge makes them all. Each query leaves its agent's list nearest first, which
/// the next step finds nearly in order already. The lists are made through a uniform grid on
/// the ground plane, built by a counting sort of the agents into (avoidance group, cell)
/// buckets and kept for the steps until someone drifts too far from where it filed them. Each
/// group gets its own run of cells, so a query never looks at the other side, and a row of cells
/// is one run of memory. Cells are as wide as the lists reach and the drift allowed: the agents
/// standing in one cell share the run of the nine cells around it, and check it several at a time.
/// </summary>
internal sealed class NeighbourGrid : INeighbourSearch
{
    /// <summary>Cells a little wider than the reach, so the cells around an agent's own hold all within reach of it, rounding included.</summary>
    private const float CellPerRange = 1.001f;

    /// <summary>Cells allowed per agent and group before the cells are made larger (agents spread far apart).</summary>
    private const int CellsPerAgent = 4;

    /// <summary>How much further than the range the lists reach: wider lists last more steps, but every step measures more candidates.</summary>
    public const float Skin = 0.6f;

    /// <summary>
    /// How far agents may move from where the grid filed them while lists are still made from
    /// it: the cells are this much wider than the reach, so the cells around an agent's own still
    /// hold everyone within reach of where it stands now.
    /// </summary>
    private const float Drift = Skin * 0.5f;

    /// <summary>For each set of lanes (8 bits), the lanes in order, packed to the front.</summary>
    private static readonly int[] PackedFirst = PackLanes();

    private readonly NeighbourBlock listing = new();
    private int[] bucketStart = new int[2];
    private int[] bucketOf = [];
    private int[] sortedAgent = [];

    // Where every agent stood when the grid was sorted, by agent.
    private float[] filedX = [];
    private float[] filedZ = [];
    private int sortedLayout = -1;
    private float sortedReach = float.NaN;
    private int[] groupValues = new int[4];
    private int groupCount;
    private float originX;
    private float originZ;
    private float inverseCellSize = 1f;
    private int columns = 1;
    private int rows = 1;

    // The candidate lists, by agent: each in its cohort's run of lists, from its start to its end.
    private readonly ListCohorts cohorts = new();
    private readonly int[][] listed = new int[ListCohorts.Slots][];
    private int[] listStart = [];
    private int[] listEnd = [];
    private bool[] inOrder = [];
    private int listedLayout = -1;
    private float listedRange = float.NaN;

    public NeighbourGrid() => TrimExcess();

    // A packed fight lists hundreds of candidates an agent: the next level lists again from little room.
    public void TrimExcess()
    {
        for (var s = 0; s < listed.Length; s++)
        {
            listed[s] = new int[256];
        }

        bucketOf = listStart = listEnd = sortedAgent = [];
        filedX = filedZ = [];
        inOrder = [];
        cohorts.Release();
        listedLayout = sortedLayout = -1;
        listedRange = sortedReach = float.NaN;
    }

    /// <summary>Lists made so far, one per agent each time its list is made.</summary>
    public int Listings { get; private set; }

    public void Build(AvoidanceCrowd crowd)
    {
        var all = crowd.Layout != listedLayout || crowd.SearchRange != listedRange;
        if (all)
        {
            cohorts.PlanAll();
        }
        else if (!cohorts.Plan(crowd.PositionX, crowd.PositionZ, Skin * 0.5f))
        {
            return;
        }

        // Lists are made from the grid of a few steps ago while nobody has drifted far from
        // where it filed them: a share of the lists does not need the whole crowd sorted afresh.
        var reach = crowd.SearchRange + Skin;
        if (crowd.Layout != sortedLayout || reach != sortedReach || !(ListCohorts.FarthestSquared(crowd.PositionX, crowd.PositionZ, filedX, filedZ) < Drift * Drift))
        {
            Sort(crowd, reach);
        }

        cohorts.Begin(crowd.PositionX, crowd.PositionZ);
        var used = MakeLists(crowd, reach);
        listedLayout = crowd.Layout;
        listedRange = crowd.SearchRange;
        if (all)
        {
            // Each later cohort holds a share of these lists; room for half of them in every
            // one now spares the steps of the fight an allocation.
            for (var s = 0; s < listed.Length; s++)
            {
                if (listed[s].Length < (used / 2) + NeighbourBlock.Padding)
                {
                    listed[s] = new int[(used / 2) + NeighbourBlock.Padding];
                }
            }
        }
    }

    public int AgentAt(int rank) => sortedAgent[rank];

    /// <summary>Agent <paramref name="agent"/>'s list as it stands: everyone of its group within reach when it was made, in no set order.</summary>
    public ReadOnlySpan<int> Candidates(int agent) => listed[cohorts.CohortOf(agent)].AsSpan(listStart[agent], listEnd[agent] - listStart[agent]);

    public void FindNearest(AvoidanceCrowd crowd, int agent, NeighbourSelection nearest)
    {
        var xs = crowd.PositionX;
        var zs = crowd.PositionZ;
        nearest.Clear(crowd.SearchRange * crowd.SearchRange);
        var lists = listed[cohorts.CohortOf(agent)];
        nearest.OrderAndKeep(new ArraySegment<int>(lists, listStart[agent], listEnd[agent] - listStart[agent]), xs[agent], zs[agent], !inOrder[agent], xs, zs);
        inOrder[agent] = true;
    }

    /// <summary>
    /// Lists, for every agent the cohorts pick, the agents of its group within <paramref name="reach"/>
    /// of where it stands now, cell by cell, into the target cohort's run. Returns the length of the run.
    /// </summary>
    private int MakeLists(AvoidanceCrowd crowd, float reach)
    {
        var count = crowd.Count;
        var xs = crowd.PositionX;
        var zs = crowd.PositionZ;
        ref var lists = ref listed[cohorts.Target];

        // A hair wider than the reach, so rounding cannot leave out one the skin promised (the cells are wider still).
        var reachSquared = reach * reach * 1.0001f;
        var used = 0;
        var cellsPerGroup = columns * rows;
        listing.Bucket = -1;
        for (var rank = 0; rank < count; rank++)
        {
            var agent = sortedAgent[rank];
            if (!cohorts.Takes(agent))
            {
                continue;
            }

            // Its group's cells, and the cell it stands in now.
            var bucket = (bucketOf[agent] / cellsPerGroup * cellsPerGroup) + (Row(zs[agent]) * columns) + Column(xs[agent]);
            if (listing.Bucket != bucket)
            {
                Gather(bucket, xs, zs, listing);
            }

            // Room for a whole vector written past the last one kept, and to spare: a pack
            // pressed tighter lengthens every list, and a step should not wait on an allocation.
            if (lists.Length < used + listing.Count + NeighbourBlock.Padding)
            {
                Array.Resize(ref lists, Math.Max(2 * (used + listing.Count + NeighbourBlock.Padding), lists.Length * 2));
            }

            listStart[agent] = used;
            used = ListWithin(lists, agent, xs[agent], zs[agent], reachSquared, used);
            listEnd[agent] = used;
            inOrder[agent] = false;
            Listings++;
        }

        return used;
    }

    /// <summary>Appends the gathered agents within reach of the agent, but itself, to the lists from <paramref name="used"/> on.</summary>
    private int ListWithin(int[] lists, int agent, float x, float z, float reachSquared, int used)
    {
        var xs = listing.X;
        var zs = listing.Z;
        var agents = listing.Agent;
        var count = listing.Count;
        if (Avx2.IsSupported)
        {
            // Those within reach of each eight are left-packed by one permute, so no branch on
            // how many there are is mispredicted.
            var vx = Vector256.Create(x);
            var vz = Vector256.Create(z);
            var limit = Vector256.Create(reachSquared);
            var self = Vector256.Create(agent);
            for (var j = 0; j < count; j += 8)
            {
                var dx = Vector256.LoadUnsafe(ref xs[0], (nuint)j) - vx;
                var dz = Vector256.LoadUnsafe(ref zs[0], (nuint)j) - vz;
                var ids = Vector256.LoadUnsafe(ref agents[0], (nuint)j);
                var within = Vector256.LessThanOrEqual((dx * dx) + (dz * dz), limit).AsInt32() & ~Vector256.Equals(ids, self);
                var bits = within.ExtractMostSignificantBits();
                Avx2.PermuteVar8x32(ids, Vector256.LoadUnsafe(ref PackedFirst[0], bits * 8)).StoreUnsafe(ref lists[0], (nuint)used);
                used += BitOperations.PopCount(bits);
            }
        }
        else
        {
            var vx = Vector128.Create(x);
            var vz = Vector128.Create(z);
            var limit = Vector128.Create(reachSquared);
            for (var j = 0; j < count; j += 4)
            {
                var dx = Vector128.LoadUnsafe(ref xs[0], (nuint)j) - vx;
                var dz = Vector128.LoadUnsafe(ref zs[0], (nuint)j) - vz;
                used = Append(lists, agent, agents, j, Vector128.LessThanOrEqual((dx * dx) + (dz * dz), limit).ExtractMostSignificantBits(), used);
            }
        }

        return used;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Append(int[] lists, int agent, int[] agents, int from, uint within, int used)
    {
        while (within != 0)
        {
            var other = agents[from + BitOperations.TrailingZeroCount(within)];
            within &= within - 1;
            if (other != agent)
            {
                lists[used++] = other;
            }
        }

        return used;
    }

    private static int[] PackLanes()
    {
        var table = new int[256 * 8];
        for (var lanes = 0; lanes < 256; lanes++)
        {
            var at = lanes * 8;
            for (var lane = 0; lane < 8; lane++)
            {
                if ((lanes & (1 << lane)) != 0)
                {
                    table[at++] = lane;
                }
            }
        }

        return table;
    }

    /// <summary>Sorts the agents into the grid's buckets, cells a little wider than <paramref name="reach"/> and the drift allowed.</summary>
    private void Sort(AvoidanceCrowd crowd, float reach)
    {
        sortedLayout = crowd.Layout;
        sortedReach = reach;
        var count = crowd.Count;
        EnsureAgentCapacity(count);
        MeasureBounds(crowd, out var minX, out var minZ, out var maxX, out var maxZ);
        CountGroups(crowd);

        var cellSize = (reach * CellPerRange) + Drift;
        var width = maxX - minX;
        var depth = maxZ - minZ;
        var maxCells = (CellsPerAgent * count) + 64;
        if ((width / cellSize) * (depth / cellSize) > maxCells)
        {
            cellSize = MathF.Sqrt(width * depth / maxCells);
        }

        inverseCellSize = 1f / cellSize;
        originX = minX;
        originZ = minZ;
        columns = Math.Clamp((int)(width * inverseCellSize) + 1, 1, maxCells);
        rows = Math.Clamp((int)(depth * inverseCellSize) + 1, 1, maxCells / columns);
        var buckets = columns * rows * groupCount;
        if (bucketStart.Length < buckets + 1)
        {
            bucketStart = new int[Math.Max(buckets + 1, bucketStart.Length * 2)];
        }

        Array.Clear(bucketStart, 0, buckets + 1);
        var xs = crowd.PositionX;
        var zs = crowd.PositionZ;
        var groups = crowd.Group;
        xs.CopyTo(filedX);
        zs.CopyTo(filedZ);
        FindCells(xs, zs);

        // Sides come in runs of slots: a group's slot is looked up when the run changes.
        var cellsPerGroup = columns * rows;
        var runGroup = 0;
        var groupBase = GroupSlot(runGroup) * cellsPerGroup;
        for (var i = 0; i < count; i++)
        {
            if (groups[i] != runGroup)
            {
                runGroup = groups[i];
                groupBase = GroupSlot(runGroup) * cellsPerGroup;
            }

            var bucket = groupBase + bucketOf[i];
            bucketOf[i] = bucket;
            bucketStart[bucket + 1]++;
        }

        for (var b = 0; b < buckets; b++)
        {
            bucketStart[b + 1] += bucketStart[b];
        }

        // Filling runs each start ahead to the start of the next bucket; shifted back after.
        for (var i = 0; i < count; i++)
        {
            sortedAgent[bucketStart[bucketOf[i]]++] = i;
        }

        for (var b = buckets; b > 0; b--)
        {
            bucketStart[b] = bucketStart[b - 1];
        }

        bucketStart[0] = 0;
    }

    /// <summary>
    /// Copies the agents of a cell's group filed in it and the eight cells around into one run,
    /// with where they stand now, padded past the last whole vector: every agent standing in
    /// that cell then checks the same run.
    /// </summary>
    private void Gather(int bucket, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs, NeighbourBlock block)
    {
        var cellsPerGroup = columns * rows;
        var groupBase = bucket / cellsPerGroup * cellsPerGroup;
        var cell = bucket - groupBase;
        var row = cell / columns;
        var column = cell - (row * columns);
        var firstColumn = Math.Max(column - 1, 0);
        var lastColumn = Math.Min(column + 1, columns - 1);
        var count = 0;
        for (var r = Math.Max(row - 1, 0); r <= Math.Min(row + 1, rows - 1); r++)
        {
            var rowBase = groupBase + (r * columns);
            var from = bucketStart[rowBase + firstColumn];
            count += bucketStart[rowBase + lastColumn + 1] - from;
        }

        block.Reserve(count + NeighbourBlock.Padding);
        count = 0;
        for (var r = Math.Max(row - 1, 0); r <= Math.Min(row + 1, rows - 1); r++)
        {
            var rowBase = groupBase + (r * columns);
            var from = bucketStart[rowBase + firstColumn];
            var length = bucketStart[rowBase + lastColumn + 1] - from;
            for (var k = from; k < from + length; k++)
            {
                var agent = sortedAgent[k];
                block.Agent[count] = agent;
                block.X[count] = xs[agent];
                block.Z[count++] = zs[agent];
            }
        }

        // Padding is never within range: comparisons with NaN are false.
        for (var j = count; j < count + NeighbourBlock.Padding; j++)
        {
            block.X[j] = float.NaN;
            block.Z[j] = float.NaN;
            block.Agent[j] = -1;
        }

        block.Count = count;
        block.Bucket = bucket;
    }

    private void CountGroups(AvoidanceCrowd crowd)
    {
        groupCount = 0;
        var last = 0;
        foreach (var group in crowd.Group)
        {
            if (groupCount > 0 && group == last)
            {
                continue;
            }

            last = group;
            if (FindGroup(group) >= 0)
            {
                continue;
            }

            if (groupCount == groupValues.Length)
            {
                Array.Resize(ref groupValues, groupCount * 2);
            }

            groupValues[groupCount++] = group;
        }

        groupCount = Math.Max(groupCount, 1);
    }

    private int FindGroup(int group)
    {
        for (var g = 0; g < groupCount; g++)
        {
            if (groupValues[g] == group)
            {
                return g;
            }
        }

        return -1;
    }

    private int GroupSlot(int group) => Math.Max(FindGroup(group), 0);

    private static void MeasureBounds(AvoidanceCrowd crowd, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        minX = minZ = float.MaxValue;
        maxX = maxZ = float.MinValue;
        var xs = crowd.PositionX;
        var zs = crowd.PositionZ;
        var i = 0;
        if (Vector256.IsHardwareAccelerated && xs.Length >= Vector256<float>.Count)
        {
            // Eight running bounds, one per lane, met at the end: the same bounds, as a minimum
            // and a maximum do not depend on the order they are taken in.
            var lowX = Vector256.Create(minX);
            var lowZ = lowX;
            var highX = Vector256.Create(maxX);
            var highZ = highX;
            ref var x0 = ref MemoryMarshal.GetReference(xs);
            ref var z0 = ref MemoryMarshal.GetReference(zs);
            for (; i + Vector256<float>.Count <= xs.Length; i += Vector256<float>.Count)
            {
                var x = Vector256.LoadUnsafe(ref x0, (nuint)i);
                var z = Vector256.LoadUnsafe(ref z0, (nuint)i);
                lowX = Vector256.ConditionalSelect(Vector256.LessThan(x, lowX), x, lowX);
                highX = Vector256.ConditionalSelect(Vector256.GreaterThan(x, highX), x, highX);
                lowZ = Vector256.ConditionalSelect(Vector256.LessThan(z, lowZ), z, lowZ);
                highZ = Vector256.ConditionalSelect(Vector256.GreaterThan(z, highZ), z, highZ);
            }

            for (var k = 0; k < Vector256<float>.Count; k++)
            {
                minX = MathF.Min(minX, lowX.GetElement(k));
                minZ = MathF.Min(minZ, lowZ.GetElement(k));
                maxX = MathF.Max(maxX, highX.GetElement(k));
                maxZ = MathF.Max(maxZ, highZ.GetElement(k));
            }
        }

        for (; i < xs.Length; i++)
        {
            Widen(xs[i], zs[i], ref minX, ref minZ, ref maxX, ref maxZ);
        }

        if (minX > maxX)
        {
            minX = maxX = minZ = maxZ = 0f;
        }
    }

    /// <summary>Widens the bounds to take in (<paramref name="x"/>, <paramref name="z"/>).</summary>
    /// <remarks>Comparisons are false for NaN, so a broken position cannot spoil the bounds.</remarks>
    private static void Widen(float x, float z, ref float minX, ref float minZ, ref float maxX, ref float maxZ)
    {
        if (x < minX)
        {
            minX = x;
        }

        if (x > maxX)
        {
            maxX = x;
        }

        if (z < minZ)
        {
            minZ = z;
        }

        if (z > maxZ)
        {
            maxZ = z;
        }
    }

    /// <summary>Each agent's cell in its group's run of cells, into <see cref="bucketOf"/>.</summary>
    private void FindCells(ReadOnlySpan<float> xs, ReadOnlySpan<float> zs)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Eight at a time: the conversion saturates and takes NaN to 0 as the plain cast does.
            var fromX = Vector256.Create(originX);
            var fromZ = Vector256.Create(originZ);
            var scale = Vector256.Create(inverseCellSize);
            var lastColumn = Vector256.Create(columns - 1);
            var lastRow = Vector256.Create(rows - 1);
            var rowLength = Vector256.Create(columns);
            ref var x0 = ref MemoryMarshal.GetReference(xs);
            ref var z0 = ref MemoryMarshal.GetReference(zs);
            for (; i + Vector256<float>.Count <= xs.Length; i += Vector256<float>.Count)
            {
                var column = Vector256.Clamp(Vector256.ConvertToInt32((Vector256.LoadUnsafe(ref x0, (nuint)i) - fromX) * scale), Vector256<int>.Zero, lastColumn);
                var row = Vector256.Clamp(Vector256.ConvertToInt32((Vector256.LoadUnsafe(ref z0, (nuint)i) - fromZ) * scale), Vector256<int>.Zero, lastRow);
                ((row * rowLength) + column).CopyTo(bucketOf.AsSpan(i));
            }
        }

        for (; i < xs.Length; i++)
        {
            bucketOf[i] = (Row(zs[i]) * columns) + Column(xs[i]);
        }
    }

    private int Column(float x) => Math.Clamp((int)((x - originX) * inverseCellSize), 0, columns - 1);

    private int Row(float z) => Math.Clamp((int)((z - originZ) * inverseCellSize), 0, rows - 1);

    private void EnsureAgentCapacity(int count)
    {
        if (bucketOf.Length >= count)
        {
            return;
        }

        var capacity = Math.Max(count, bucketOf.Length * 2);
        bucketOf = new int[capacity];
        listStart = new int[capacity];
        listEnd = new int[capacity];
        inOrder = new bool[capacity];
        cohorts.Reserve(capacity);
        sortedAgent = new int[capacity];
        filedX = new float[capacity];
        filedZ = new float[capacity];
    }
}
