namespace Stickmob.Engine.Physics;

/// <summary>
/// The broad phase: a uniform grid on the ground plane (x, z), rebuilt every step by a
/// counting sort of shapes into cells. The cell edge is the widest footprint among the
/// ordinary shapes, so two shapes whose bounds overlap are filed (by their centres) in the same
/// or neighbouring cells; each cell is checked against itself and four of its eight
/// neighbours, which finds every pair exactly once. Shapes far wider than the mean (a floor, a
/// big zone) are not filed but tested against all, so they cannot blow the cells up.
/// <para>While the occupied area is compact the cells are laid out row by row with an empty
/// column on either side and an empty row above, so the three neighbours in the next row are
/// one run of the sorted shapes; when it is sparse (a few objects far away) cells are hashed.</para>
/// </summary>
internal sealed class ContactGrid : IBroadPhase
{
    private const float LargeFactor = 4f;
    private const int CellLimit = 1 << 20;
    private const float MinCellSize = 1e-3f;

    // A hair wider than the widest footprint, so rounding at a cell line can never file two
    // touching shapes two cells apart.
    private const float CellMargin = 1f + 1e-5f;

    private ShapeEntry[] sorted = new ShapeEntry[256];
    private float[] footprints = new float[256];
    private float[] centersX = new float[256];
    private float[] centersZ = new float[256];
    private int[] bucketOf = new int[256];
    private int[] sortedCellX = new int[256];
    private int[] sortedCellZ = new int[256];
    private int[] bucketStart = new int[34];
    private int[] large = new int[16];
    private int[] hits = new int[64];
    private uint bucketMask;
    private bool dense;
    private int denseMinX;
    private int denseMinZ;
    private int denseWidth;
    private int denseArea;

    /// <summary>Cell edge used by the last <see cref="FindPairs"/>, in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    public void FindPairs<TSink>(ReadOnlySpan<ShapeEntry> shapes, ref TSink sink)
        where TSink : struct, IPairSink
    {
        Grow(shapes.Length);
        var largeFrom = Measure(shapes);
        var filed = ChooseCells(shapes.Length, largeFrom, out var largeCount);
        var bucketCount = SortIntoBuckets(shapes, filed);
        if (dense)
        {
            PairsInRows(bucketCount, ref sink);
        }
        else
        {
            PairsInHashedCells(bucketCount, ref sink);
        }

        PairsWithLarge(shapes, largeCount, filed, ref sink);
    }

    private void Grow(int count)
    {
        if (bucketOf.Length < count)
        {
            var size = Math.Max(count, bucketOf.Length * 2);
            sorted = new ShapeEntry[size];
            footprints = new float[size];
            centersX = new float[size];
            centersZ = new float[size];
            bucketOf = new int[size];
            sortedCellX = new int[size];
            sortedCellZ = new int[size];
        }
    }

    /// <summary>
    /// The one pass over the shapes before filing: each one's footprint (-1 for one that touches
    /// nothing) and ground centre; returns the footprint above which a shape counts as large.
    /// </summary>
    private float Measure(ReadOnlySpan<ShapeEntry> shapes)
    {
        double sum = 0;
        var count = 0;
        for (var i = 0; i < shapes.Length; i++)
        {
            ref readonly var shape = ref shapes[i];
            if (shape.TouchesNothing)
            {
                footprints[i] = -1f;
                continue;
            }

            var footprint = MathF.Max(shape.Max.X - shape.Min.X, shape.Max.Z - shape.Min.Z);
            footprints[i] = footprint;
            centersX[i] = (shape.Min.X + shape.Max.X) * 0.5f;
            centersZ[i] = (shape.Min.Z + shape.Max.Z) * 0.5f;
            sum += footprint;
            count++;
        }

        return count == 0 ? 0f : LargeFactor * (float)(sum / count);
    }

    /// <summary>
    /// Lists the large shapes (and takes them out of filing), sets the cell edge to the widest
    /// ordinary footprint and lays the cells out; returns how many shapes are filed.
    /// </summary>
    private int ChooseCells(int count, float largeFrom, out int largeCount)
    {
        largeCount = 0;
        var filed = 0;
        var widest = 0f;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var footprint = footprints[i];
            if (footprint < 0f)
            {
                continue;
            }

            if (footprint > largeFrom)
            {
                if (largeCount == large.Length)
                {
                    Array.Resize(ref large, large.Length * 2);
                }

                large[largeCount++] = i;
                footprints[i] = -1f;
                continue;
            }

            filed++;
            widest = MathF.Max(widest, footprint);
            minX = MathF.Min(minX, centersX[i]);
            maxX = MathF.Max(maxX, centersX[i]);
            minZ = MathF.Min(minZ, centersZ[i]);
            maxZ = MathF.Max(maxZ, centersZ[i]);
        }

        CellSize = MathF.Max(widest * CellMargin, MinCellSize);
        var inverse = 1f / CellSize;
        ChooseLayout(filed, Cell(minX, inverse), Cell(maxX, inverse), Cell(minZ, inverse), Cell(maxZ, inverse));
        return filed;
    }

    private static int Cell(float coordinate, float inverse) =>
        (int)Math.Clamp(MathF.Floor(coordinate * inverse), -CellLimit, CellLimit);

    private int SortIntoBuckets(ReadOnlySpan<ShapeEntry> shapes, int filed)
    {
        var bucketCount = BucketCount(filed);
        if (bucketStart.Length < bucketCount + 2)
        {
            // Doubling: a crowd spreading out over a fight widens the area a little every step.
            bucketStart = new int[Math.Max(bucketCount + 2, bucketStart.Length * 2)];
        }

        // Counts go two places up, so after the prefix sum bucket b's start sits at b + 1 and
        // serves as its write position; the scatter then leaves every start at b.
        Array.Clear(bucketStart, 0, bucketCount + 2);
        var inverse = 1f / CellSize;
        for (var i = 0; i < shapes.Length; i++)
        {
            if (footprints[i] < 0f)
            {
                bucketOf[i] = -1;
                continue;
            }

            var bucket = BucketOf(Cell(centersX[i], inverse), Cell(centersZ[i], inverse));
            bucketOf[i] = bucket;
            bucketStart[bucket + 2]++;
        }

        for (var b = 2; b < bucketCount + 2; b++)
        {
            bucketStart[b] += bucketStart[b - 1];
        }

        for (var i = 0; i < shapes.Length; i++)
        {
            var bucket = bucketOf[i];
            if (bucket >= 0)
            {
                var at = bucketStart[bucket + 1]++;
                sorted[at] = shapes[i];
                if (!dense)
                {
                    sortedCellX[at] = Cell(centersX[i], inverse);
                    sortedCellZ[at] = Cell(centersZ[i], inverse);
                }
            }
        }

        return bucketCount;
    }

    /// <summary>Row by row when the occupied cells span a compact area, hashed otherwise.</summary>
    private void ChooseLayout(int filed, long minX, long maxX, long minZ, long maxZ)
    {
        // One empty column on each side and one empty row above the occupied cells.
        var width = maxX - minX + 3;
        var area = filed == 0 ? 0 : width * (maxZ - minZ + 2);
        dense = filed > 0 && area <= (8L * filed) + 1024;
        if (dense)
        {
            denseMinX = (int)minX - 1;
            denseMinZ = (int)minZ;
            denseWidth = (int)width;
            denseArea = (int)area;
            return;
        }

        var bits = 4;
        while ((1 << bits) < filed * 2)
        {
            bits++;
        }

        bucketMask = (1u << bits) - 1;
    }

    private int BucketCount(int filed) => dense ? denseArea : filed == 0 ? 0 : (int)bucketMask + 1;

    private int BucketOf(int cx, int cz) =>
        dense ? ((cz - denseMinZ) * denseWidth) + (cx - denseMinX) : (int)(Hash(cx, cz) & bucketMask);

    /// <summary>
    /// Compact layout: a cell meets its right neighbour (the next bucket) and the three cells
    /// above it (one run of three buckets); the empty border keeps every run inside its row.
    /// </summary>
    private void PairsInRows<TSink>(int bucketCount, ref TSink sink)
        where TSink : struct, IPairSink
    {
        var width = denseWidth;
        for (var b = 0; b < bucketCount - width; b++)
        {
            var start = bucketStart[b];
            var end = bucketStart[b + 1];
            if (start == end)
            {
                continue;
            }

            var rightEnd = bucketStart[b + 2];
            var aboveStart = bucketStart[b + width - 1];
            var aboveEnd = bucketStart[b + width + 2];
            if (hits.Length < rightEnd - start + aboveEnd - aboveStart)
            {
                hits = new int[Math.Max(rightEnd - start + aboveEnd - aboveStart, hits.Length * 2)];
            }

            for (var i = start; i < end; i++)
            {
                // Neighbours are first listed without a branch per candidate (whether a pair
                // overlaps is a coin toss in a crowd), then the few that do go to the sink.
                ref readonly var a = ref sorted[i];
                var n = 0;
                for (var j = i + 1; j < rightEnd; j++)
                {
                    hits[n] = j;
                    n += Candidate(a, sorted[j]) ? 1 : 0;
                }

                for (var j = aboveStart; j < aboveEnd; j++)
                {
                    hits[n] = j;
                    n += Candidate(a, sorted[j]) ? 1 : 0;
                }

                for (var k = 0; k < n; k++)
                {
                    sink.Add(a, sorted[hits[k]]);
                }
            }
        }
    }

    private void PairsInHashedCells<TSink>(int bucketCount, ref TSink sink)
        where TSink : struct, IPairSink
    {
        for (var b = 0; b < bucketCount; b++)
        {
            var end = bucketStart[b + 1];
            for (var i = bucketStart[b]; i < end; i++)
            {
                ref readonly var a = ref sorted[i];
                var cx = sortedCellX[i];
                var cz = sortedCellZ[i];
                for (var j = i + 1; j < end; j++)
                {
                    if (sortedCellX[j] == cx && sortedCellZ[j] == cz)
                    {
                        Test(a, sorted[j], ref sink);
                    }
                }

                // The forward half of the neighbourhood: every pair of neighbouring cells meets once.
                Neighbour(a, cx + 1, cz, ref sink);
                Neighbour(a, cx - 1, cz + 1, ref sink);
                Neighbour(a, cx, cz + 1, ref sink);
                Neighbour(a, cx + 1, cz + 1, ref sink);
            }
        }
    }

    private void Neighbour<TSink>(in ShapeEntry a, int cx, int cz, ref TSink sink)
        where TSink : struct, IPairSink
    {
        var bucket = BucketOf(cx, cz);
        var end = bucketStart[bucket + 1];
        for (var k = bucketStart[bucket]; k < end; k++)
        {
            if (sortedCellX[k] == cx && sortedCellZ[k] == cz)
            {
                Test(a, sorted[k], ref sink);
            }
        }
    }

    private static void Test<TSink>(in ShapeEntry a, in ShapeEntry c, ref TSink sink)
        where TSink : struct, IPairSink
    {
        if (Candidate(a, c))
        {
            sink.Add(a, c);
        }
    }

    private static bool Candidate(in ShapeEntry a, in ShapeEntry c) => ShapeEntry.BoundsOverlap(a, c) & PairFilter.CanInteract(a.Flags, c.Flags);

    private void PairsWithLarge<TSink>(ReadOnlySpan<ShapeEntry> shapes, int largeCount, int filed, ref TSink sink)
        where TSink : struct, IPairSink
    {
        for (var l = 0; l < largeCount; l++)
        {
            ref readonly var big = ref shapes[large[l]];
            for (var k = 0; k < filed; k++)
            {
                Test(big, sorted[k], ref sink);
            }

            for (var k = l + 1; k < largeCount; k++)
            {
                Test(big, shapes[large[k]], ref sink);
            }
        }
    }

    private static uint Hash(int cx, int cz)
    {
        var h = ((uint)cx * 0x9E3779B1u) ^ ((uint)cz * 0x85EBCA77u);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        return h ^ (h >> 12);
    }
}
