namespace Stickmob.Engine.Physics;

/// <summary>
/// The broad phase: a uniform grid on the ground plane (x, z), rebuilt every step by a
/// counting sort of shapes into cells, laid out row by row while the occupied area is compact
/// (neighbours then sit close in memory) and hashed when it is sparse (a few objects far
/// away). The cell edge is the widest footprint among the
/// ordinary shapes, so two shapes whose bounds overlap are filed (by their centres) in the same
/// or neighbouring cells; each cell is checked against itself and four of its eight
/// neighbours, which finds every pair exactly once. Shapes far wider than the mean (a floor, a
/// big zone) are not filed but tested against all, so they cannot blow the cells up.
/// </summary>
internal sealed class ContactGrid : IBroadPhase
{
    private const float LargeFactor = 4f;
    private const int CellLimit = 1 << 20;
    private const float MinCellSize = 1e-3f;

    private Entry[] staged = new Entry[256];
    private Entry[] sorted = new Entry[256];
    private int[] bucketStart = new int[33];
    private int[] large = new int[16];
    private bool[] isLarge = new bool[256];
    private uint bucketMask;
    private bool dense;
    private int denseMinX;
    private int denseMinZ;
    private int denseWidth;
    private int denseHeight;

    /// <summary>Cell edge used by the last <see cref="FindPairs"/>, in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    public void FindPairs(ReadOnlySpan<Shape> shapes, PairBuffer pairs)
    {
        var largeFrom = ChooseCellSize(shapes);
        var entryCount = Stage(shapes, 1f / CellSize, largeFrom, out var largeCount);
        var bucketCount = SortIntoBuckets(entryCount);
        PairsInCells(bucketCount, pairs);
        PairsWithLarge(shapes, largeCount, pairs);
    }

    private static float Footprint(in Shape shape) => MathF.Max(shape.Max.X - shape.Min.X, shape.Max.Z - shape.Min.Z);

    /// <summary>Sets the cell edge and returns the footprint above which a shape counts as large.</summary>
    private float ChooseCellSize(ReadOnlySpan<Shape> shapes)
    {
        double sum = 0;
        var count = 0;
        foreach (ref readonly var shape in shapes)
        {
            if (shape.Kind != ShapeKind.None)
            {
                sum += Footprint(shape);
                count++;
            }
        }

        var largeFrom = count == 0 ? 0f : LargeFactor * (float)(sum / count);
        var widest = 0f;
        foreach (ref readonly var shape in shapes)
        {
            var footprint = Footprint(shape);
            if (shape.Kind != ShapeKind.None && footprint <= largeFrom && footprint > widest)
            {
                widest = footprint;
            }
        }

        CellSize = MathF.Max(widest, MinCellSize);
        return largeFrom;
    }

    private static int Cell(float coordinate, float inverse) =>
        (int)Math.Clamp(MathF.Floor(coordinate * inverse), -CellLimit, CellLimit);

    private int Stage(ReadOnlySpan<Shape> shapes, float inverse, float largeFrom, out int largeCount)
    {
        largeCount = 0;
        if (isLarge.Length < shapes.Length)
        {
            isLarge = new bool[Math.Max(shapes.Length, isLarge.Length * 2)];
        }

        if (staged.Length < shapes.Length)
        {
            staged = new Entry[Math.Max(shapes.Length, staged.Length * 2)];
            sorted = new Entry[staged.Length];
        }

        var count = 0;
        for (var i = 0; i < shapes.Length; i++)
        {
            ref readonly var shape = ref shapes[i];
            isLarge[i] = false;
            if (shape.Kind == ShapeKind.None)
            {
                continue;
            }

            if (Footprint(shape) > largeFrom)
            {
                isLarge[i] = true;
                if (largeCount == large.Length)
                {
                    Array.Resize(ref large, large.Length * 2);
                }

                large[largeCount++] = i;
                continue;
            }

            ref var entry = ref staged[count++];
            entry.Min = shape.Min;
            entry.Max = shape.Max;
            entry.Shape = i;
            entry.Flags = shape.Flags;
            entry.Cx = Cell((shape.Min.X + shape.Max.X) * 0.5f, inverse);
            entry.Cz = Cell((shape.Min.Z + shape.Max.Z) * 0.5f, inverse);
        }

        return count;
    }

    private int SortIntoBuckets(int entryCount)
    {
        var bucketCount = ChooseLayout(entryCount);
        if (bucketStart.Length < bucketCount + 1)
        {
            bucketStart = new int[bucketCount + 1];
        }

        Array.Clear(bucketStart, 0, bucketCount + 1);
        for (var i = 0; i < entryCount; i++)
        {
            var bucket = BucketOf(staged[i].Cx, staged[i].Cz);
            staged[i].Bucket = bucket;
            bucketStart[bucket + 1]++;
        }

        for (var b = 0; b < bucketCount; b++)
        {
            bucketStart[b + 1] += bucketStart[b];
        }

        // Scatter, using each bucket's start as its running write position; afterwards every
        // start has moved to the next bucket's start, so one shift restores them.
        for (var i = 0; i < entryCount; i++)
        {
            sorted[bucketStart[staged[i].Bucket]++] = staged[i];
        }

        for (var b = bucketCount; b > 0; b--)
        {
            bucketStart[b] = bucketStart[b - 1];
        }

        bucketStart[0] = 0;
        return bucketCount;
    }

    /// <summary>Row by row when the occupied cells span a compact area, hashed otherwise; returns the bucket count.</summary>
    private int ChooseLayout(int entryCount)
    {
        long minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (var i = 0; i < entryCount; i++)
        {
            minX = Math.Min(minX, staged[i].Cx);
            maxX = Math.Max(maxX, staged[i].Cx);
            minZ = Math.Min(minZ, staged[i].Cz);
            maxZ = Math.Max(maxZ, staged[i].Cz);
        }

        var area = entryCount == 0 ? 0 : (maxX - minX + 1) * (maxZ - minZ + 1);
        dense = entryCount > 0 && area <= (8L * entryCount) + 1024;
        if (dense)
        {
            denseMinX = (int)minX;
            denseMinZ = (int)minZ;
            denseWidth = (int)(maxX - minX + 1);
            denseHeight = (int)(maxZ - minZ + 1);
            return (int)area;
        }

        var bits = 4;
        while ((1 << bits) < entryCount * 2)
        {
            bits++;
        }

        bucketMask = (1u << bits) - 1;
        return 1 << bits;
    }

    /// <summary>The bucket of a cell, or -1 for a cell outside the compact area (which holds nothing).</summary>
    private int BucketOf(int cx, int cz)
    {
        if (!dense)
        {
            return (int)(Hash(cx, cz) & bucketMask);
        }

        var x = cx - denseMinX;
        var z = cz - denseMinZ;
        return (uint)x < (uint)denseWidth && (uint)z < (uint)denseHeight ? (z * denseWidth) + x : -1;
    }

    private void PairsInCells(int bucketCount, PairBuffer pairs)
    {
        for (var b = 0; b < bucketCount; b++)
        {
            var end = bucketStart[b + 1];
            for (var i = bucketStart[b]; i < end; i++)
            {
                ref readonly var a = ref sorted[i];
                for (var j = i + 1; j < end; j++)
                {
                    ref readonly var c = ref sorted[j];
                    if (a.Cx == c.Cx && a.Cz == c.Cz)
                    {
                        Test(a, c, pairs);
                    }
                }

                // The forward half of the neighbourhood: every pair of neighbouring cells meets once.
                Neighbour(a, a.Cx + 1, a.Cz, pairs);
                Neighbour(a, a.Cx - 1, a.Cz + 1, pairs);
                Neighbour(a, a.Cx, a.Cz + 1, pairs);
                Neighbour(a, a.Cx + 1, a.Cz + 1, pairs);
            }
        }
    }

    private void Neighbour(in Entry a, int cx, int cz, PairBuffer pairs)
    {
        var bucket = BucketOf(cx, cz);
        if (bucket < 0)
        {
            return;
        }

        var end = bucketStart[bucket + 1];
        for (var k = bucketStart[bucket]; k < end; k++)
        {
            ref readonly var c = ref sorted[k];
            if (c.Cx == cx && c.Cz == cz)
            {
                Test(a, c, pairs);
            }
        }
    }

    private static void Test(in Entry a, in Entry c, PairBuffer pairs)
    {
        if (!PairFilter.CanInteract(a.Flags, c.Flags) ||
            a.Min.X > c.Max.X || c.Min.X > a.Max.X || a.Min.Z > c.Max.Z || c.Min.Z > a.Max.Z || a.Min.Y > c.Max.Y || c.Min.Y > a.Max.Y)
        {
            return;
        }

        if (a.Shape < c.Shape)
        {
            pairs.Add(a.Shape, c.Shape);
        }
        else
        {
            pairs.Add(c.Shape, a.Shape);
        }
    }

    private void PairsWithLarge(ReadOnlySpan<Shape> shapes, int largeCount, PairBuffer pairs)
    {
        for (var l = 0; l < largeCount; l++)
        {
            var index = large[l];
            ref readonly var big = ref shapes[index];
            for (var k = 0; k < shapes.Length; k++)
            {
                ref readonly var other = ref shapes[k];
                if (k == index || other.Kind == ShapeKind.None || (isLarge[k] && k < index))
                {
                    continue;
                }

                if (PairFilter.CanInteract(big.Flags, other.Flags) && big.BoundsOverlap(other))
                {
                    pairs.Add(Math.Min(index, k), Math.Max(index, k));
                }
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

    private struct Entry
    {
        public System.Numerics.Vector3 Min;
        public System.Numerics.Vector3 Max;
        public int Shape;
        public int Flags;
        public int Cx;
        public int Cz;
        public int Bucket;
    }
}
