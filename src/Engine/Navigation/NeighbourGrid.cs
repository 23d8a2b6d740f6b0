using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// A uniform grid on the ground plane, rebuilt every step by a counting sort of the agents
/// into (avoidance group, cell) buckets. Each group gets its own run of cells, so a query
/// never looks at the other side, and a row of cells is one run of memory. Cells are as wide
/// as the neighbour distance: the agents of one cell share the run of the nine cells around it,
/// and check it several at a time.
/// </summary>
internal sealed class NeighbourGrid : INeighbourSearch
{
    /// <summary>Cells a little wider than the range, so the cells around an agent's own hold all within range of it, rounding included.</summary>
    private const float CellPerRange = 1.001f;

    /// <summary>Cells allowed per agent and group before the cells are made larger (agents spread far apart).</summary>
    private const int CellsPerAgent = 4;

    private int[] bucketStart = new int[2];
    private int[] bucketOf = [];
    private int[] sortedAgent = [];
    private float[] sortedX = [];
    private float[] sortedZ = [];
    private int[] groupValues = new int[4];
    private int groupCount;
    private float originX;
    private float originZ;
    private float inverseCellSize = 1f;
    private int columns = 1;
    private int rows = 1;
    private int stamp;

    public void Build(AvoidanceCrowd crowd)
    {
        stamp++;
        var count = crowd.Count;
        EnsureAgentCapacity(count);
        MeasureBounds(crowd, out var minX, out var minZ, out var maxX, out var maxZ);
        CountGroups(crowd);

        var range = crowd.SearchRange;
        var cellSize = range * CellPerRange;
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
        for (var i = 0; i < count; i++)
        {
            var bucket = Bucket(GroupSlot(crowd.Group[i]), Column(crowd.PositionX[i]), Row(crowd.PositionZ[i]));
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
            var slot = bucketStart[bucketOf[i]]++;
            sortedAgent[slot] = i;
            sortedX[slot] = crowd.PositionX[i];
            sortedZ[slot] = crowd.PositionZ[i];
        }

        for (var b = buckets; b > 0; b--)
        {
            bucketStart[b] = bucketStart[b - 1];
        }

        bucketStart[0] = 0;
    }

    public int AgentAt(int rank) => sortedAgent[rank];

    public void FindNearest(AvoidanceCrowd crowd, int agent, NeighbourSelection nearest)
    {
        var block = nearest.Block;
        var bucket = bucketOf[agent];
        if (block.Source != this || block.Stamp != stamp || block.Bucket != bucket)
        {
            Gather(bucket, block);
        }

        var x = crowd.PositionX[agent];
        var z = crowd.PositionZ[agent];
        var rangeSquared = crowd.SearchRange * crowd.SearchRange;
        nearest.Clear(rangeSquared, crowd.PositionX, crowd.PositionZ);
        var xs = block.X;
        var zs = block.Z;
        if (Vector256.IsHardwareAccelerated)
        {
            var vx = Vector256.Create(x);
            var vz = Vector256.Create(z);
            var limit = Vector256.Create(rangeSquared);
            for (var j = 0; j < block.Count; j += 8)
            {
                var dx = Vector256.LoadUnsafe(ref xs[0], (nuint)j) - vx;
                var dz = Vector256.LoadUnsafe(ref zs[0], (nuint)j) - vz;
                OfferWithin(agent, x, z, block, j, Vector256.LessThanOrEqual((dx * dx) + (dz * dz), limit).ExtractMostSignificantBits(), nearest);
            }
        }
        else
        {
            var vx = Vector128.Create(x);
            var vz = Vector128.Create(z);
            var limit = Vector128.Create(rangeSquared);
            for (var j = 0; j < block.Count; j += 4)
            {
                var dx = Vector128.LoadUnsafe(ref xs[0], (nuint)j) - vx;
                var dz = Vector128.LoadUnsafe(ref zs[0], (nuint)j) - vz;
                OfferWithin(agent, x, z, block, j, Vector128.LessThanOrEqual((dx * dx) + (dz * dz), limit).ExtractMostSignificantBits(), nearest);
            }
        }

        nearest.Finish();
    }

    /// <summary>Offers the block's agents from <paramref name="from"/> on whose bits are set in <paramref name="within"/>, but the agent itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void OfferWithin(int agent, float x, float z, NeighbourBlock block, int from, uint within, NeighbourSelection nearest)
    {
        while (within != 0)
        {
            var k = from + BitOperations.TrailingZeroCount(within);
            within &= within - 1;
            if (block.Agent[k] != agent)
            {
                var dx = block.X[k] - x;
                var dz = block.Z[k] - z;
                nearest.Offer(block.Agent[k], (dx * dx) + (dz * dz));
            }
        }
    }

    /// <summary>
    /// Copies the agents of a cell's group in it and the eight cells around into one run, padded
    /// past the last whole vector: every agent of that cell then checks the same run.
    /// </summary>
    private void Gather(int bucket, NeighbourBlock block)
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
            Array.Copy(sortedX, from, block.X, count, length);
            Array.Copy(sortedZ, from, block.Z, count, length);
            Array.Copy(sortedAgent, from, block.Agent, count, length);
            count += length;
        }

        // Padding is never within range: comparisons with NaN are false.
        for (var j = count; j < count + NeighbourBlock.Padding; j++)
        {
            block.X[j] = float.NaN;
            block.Z[j] = float.NaN;
            block.Agent[j] = -1;
        }

        block.Count = count;
        block.Source = this;
        block.Stamp = stamp;
        block.Bucket = bucket;
    }

    private void CountGroups(AvoidanceCrowd crowd)
    {
        groupCount = 0;
        var last = 0;
        for (var i = 0; i < crowd.Count; i++)
        {
            var group = crowd.Group[i];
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
        for (var i = 0; i < crowd.Count; i++)
        {
            // Comparisons are false for NaN, so a broken position cannot spoil the bounds.
            var x = crowd.PositionX[i];
            var z = crowd.PositionZ[i];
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

        if (minX > maxX)
        {
            minX = maxX = minZ = maxZ = 0f;
        }
    }

    private int Column(float x) => Math.Clamp((int)((x - originX) * inverseCellSize), 0, columns - 1);

    private int Row(float z) => Math.Clamp((int)((z - originZ) * inverseCellSize), 0, rows - 1);

    private int Bucket(int groupSlot, int column, int row) => (((groupSlot * rows) + row) * columns) + column;

    private void EnsureAgentCapacity(int count)
    {
        if (bucketOf.Length >= count)
        {
            return;
        }

        var capacity = Math.Max(count, bucketOf.Length * 2);
        bucketOf = new int[capacity];
        sortedAgent = new int[capacity];
        sortedX = new float[capacity];
        sortedZ = new float[capacity];
    }
}
