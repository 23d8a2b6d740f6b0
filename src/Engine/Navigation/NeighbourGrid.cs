namespace Stickmob.Engine.Navigation;

/// <summary>
/// A uniform grid on the ground plane, rebuilt every step by a counting sort of the agents
/// into cells. Agents are copied in cell order, so a row of cells is one run of memory. A
/// query walks rings of cells outwards from the agent's own and stops as soon as the next
/// ring cannot hold anyone nearer than what it already has.
/// </summary>
internal sealed class NeighbourGrid : INeighbourSearch
{
    /// <summary>Cells per neighbour distance: smaller cells mean fewer needless distance checks in a dense pack.</summary>
    private const float CellsPerRange = 3f;

    /// <summary>Cells allowed per agent before the cells are made larger (agents spread far apart).</summary>
    private const int CellsPerAgent = 4;

    private int[] cellStart = new int[2];
    private int[] cellOf = [];
    private int[] sortedAgent = [];
    private float[] sortedX = [];
    private float[] sortedZ = [];
    private int[] sortedGroup = [];
    private float originX;
    private float originZ;
    private float cellSize = 1f;
    private float inverseCellSize = 1f;
    private int columns = 1;
    private int rows = 1;

    public void Build(AvoidanceCrowd crowd)
    {
        var count = crowd.Count;
        EnsureAgentCapacity(count);
        MeasureBounds(crowd, out var minX, out var minZ, out var maxX, out var maxZ);

        cellSize = crowd.NeighbourDistance / CellsPerRange;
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
        var cells = columns * rows;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        }

        Array.Clear(cellStart, 0, cells + 1);
        for (var i = 0; i < count; i++)
        {
            var cell = CellIndex(Column(crowd.PositionX[i]), Row(crowd.PositionZ[i]));
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }

        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        // cellStart[c] now runs ahead while filling; it ends at the start of cell c + 1, so undo after.
        for (var i = 0; i < count; i++)
        {
            var slot = cellStart[cellOf[i]]++;
            sortedAgent[slot] = i;
            sortedX[slot] = crowd.PositionX[i];
            sortedZ[slot] = crowd.PositionZ[i];
            sortedGroup[slot] = crowd.Group[i];
        }

        for (var c = cells; c > 0; c--)
        {
            cellStart[c] = cellStart[c - 1];
        }

        cellStart[0] = 0;
    }

    public int FindNearest(AvoidanceCrowd crowd, int agent, int[] found, float[] foundDistanceSquared)
    {
        var x = crowd.PositionX[agent];
        var z = crowd.PositionZ[agent];
        var group = crowd.Group[agent];
        var capacity = crowd.MaxNeighbours;
        var range = crowd.NeighbourDistance;
        var rangeSquared = range * range;
        var column = Column(x);
        var row = Row(z);
        var maxRing = (int)MathF.Ceiling(range * inverseCellSize);
        var count = 0;

        for (var ring = 0; ring <= maxRing; ring++)
        {
            if (ring > 1)
            {
                var gap = (ring - 1) * cellSize;
                if (gap * gap >= NearestList.Bound(foundDistanceSquared, count, capacity, rangeSquared))
                {
                    break;
                }
            }

            var firstRow = Math.Max(row - ring, 0);
            var lastRow = Math.Min(row + ring, rows - 1);
            for (var r = firstRow; r <= lastRow; r++)
            {
                if (r == row - ring || r == row + ring)
                {
                    // Top or bottom edge of the ring: one run of cells.
                    count = ScanRun(r, column - ring, column + ring, agent, group, x, z, rangeSquared, capacity, found, foundDistanceSquared, count);
                }
                else
                {
                    count = ScanRun(r, column - ring, column - ring, agent, group, x, z, rangeSquared, capacity, found, foundDistanceSquared, count);
                    count = ScanRun(r, column + ring, column + ring, agent, group, x, z, rangeSquared, capacity, found, foundDistanceSquared, count);
                }
            }
        }

        return count;
    }

    private int ScanRun(int row, int firstColumn, int lastColumn, int agent, int group, float x, float z, float rangeSquared, int capacity, int[] found, float[] distances, int count)
    {
        firstColumn = Math.Max(firstColumn, 0);
        lastColumn = Math.Min(lastColumn, columns - 1);
        if (firstColumn > lastColumn)
        {
            return count;
        }

        var end = cellStart[CellIndex(lastColumn, row) + 1];
        for (var s = cellStart[CellIndex(firstColumn, row)]; s < end; s++)
        {
            if (sortedGroup[s] != group)
            {
                continue;
            }

            var dx = sortedX[s] - x;
            var dz = sortedZ[s] - z;
            var distanceSquared = (dx * dx) + (dz * dz);
            if (distanceSquared < NearestList.Bound(distances, count, capacity, rangeSquared) && sortedAgent[s] != agent)
            {
                count = NearestList.Offer(found, distances, count, capacity, sortedAgent[s], distanceSquared);
            }
        }

        return count;
    }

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

    private int CellIndex(int column, int row) => (row * columns) + column;

    private void EnsureAgentCapacity(int count)
    {
        if (cellOf.Length >= count)
        {
            return;
        }

        var capacity = Math.Max(count, cellOf.Length * 2);
        cellOf = new int[capacity];
        sortedAgent = new int[capacity];
        sortedX = new float[capacity];
        sortedZ = new float[capacity];
        sortedGroup = new int[capacity];
    }
}
