namespace Stickmob.Engine.Physics;

/// <summary>
/// The broad phase: a uniform grid on the ground plane (x, z), rebuilt every step by a
/// counting sort of shapes into hashed cells. The cell edge follows the shapes (twice their
/// mean footprint), so a crowd spreads over many cells however large or small its members are.
/// A shape is filed in every cell its bounds cover; a pair that shares several cells is
/// reported only from the cell holding the low corner of their common bounds. Shapes that
/// would cover very many cells (a floor, a big zone) are not filed but tested against all.
/// </summary>
internal sealed class ContactGrid : IBroadPhase
{
    private const int MaxCellsPerShape = 16;
    private const int CellLimit = 1 << 20;
    private const float MinCellSize = 1e-3f;

    private Entry[] staged = new Entry[256];
    private Entry[] sorted = new Entry[256];
    private int[] bucketStart = new int[33];
    private int[] large = new int[16];
    private bool[] isLarge = new bool[256];

    /// <summary>Cell edge used by the last <see cref="FindPairs"/>, in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    public void FindPairs(ReadOnlySpan<Shape> shapes, PairBuffer pairs)
    {
        CellSize = ChooseCellSize(shapes);
        var inverse = 1f / CellSize;
        var entryCount = Stage(shapes, inverse, out var largeCount);
        var bucketCount = SortIntoBuckets(entryCount);
        PairsInCells(bucketCount, pairs);
        PairsWithLarge(shapes, largeCount, pairs);
    }

    private static float ChooseCellSize(ReadOnlySpan<Shape> shapes)
    {
        double sum = 0;
        var count = 0;
        foreach (ref readonly var shape in shapes)
        {
            if (shape.Kind != ShapeKind.None)
            {
                sum += MathF.Max(shape.Max.X - shape.Min.X, shape.Max.Z - shape.Min.Z);
                count++;
            }
        }

        return count == 0 ? 1f : MathF.Max(2f * (float)(sum / count), MinCellSize);
    }

    private static int Cell(float coordinate, float inverse) =>
        (int)Math.Clamp(MathF.Floor(coordinate * inverse), -CellLimit, CellLimit);

    private int Stage(ReadOnlySpan<Shape> shapes, float inverse, out int largeCount)
    {
        largeCount = 0;
        if (isLarge.Length < shapes.Length)
        {
            isLarge = new bool[Math.Max(shapes.Length, isLarge.Length * 2)];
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

            var x0 = Cell(shape.Min.X, inverse);
            var x1 = Cell(shape.Max.X, inverse);
            var z0 = Cell(shape.Min.Z, inverse);
            var z1 = Cell(shape.Max.Z, inverse);
            var cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerShape)
            {
                isLarge[i] = true;
                if (largeCount == large.Length)
                {
                    Array.Resize(ref large, large.Length * 2);
                }

                large[largeCount++] = i;
                continue;
            }

            if (count + (int)cells > staged.Length)
            {
                Array.Resize(ref staged, Math.Max(staged.Length * 2, count + (int)cells));
            }

            for (var cz = z0; cz <= z1; cz++)
            {
                for (var cx = x0; cx <= x1; cx++)
                {
                    staged[count++] = new Entry
                    {
                        Min = shape.Min,
                        Max = shape.Max,
                        Shape = i,
                        Flags = shape.Flags,
                        Cx = cx,
                        Cz = cz,
                        X0 = x0,
                        Z0 = z0,
                    };
                }
            }
        }

        return count;
    }

    private int SortIntoBuckets(int entryCount)
    {
        var bits = 4;
        while ((1 << bits) < entryCount * 2)
        {
            bits++;
        }

        var bucketCount = 1 << bits;
        var mask = (uint)bucketCount - 1;
        if (bucketStart.Length < bucketCount + 1)
        {
            bucketStart = new int[bucketCount + 1];
        }

        if (sorted.Length < entryCount)
        {
            sorted = new Entry[staged.Length];
        }

        Array.Clear(bucketStart, 0, bucketCount + 1);
        for (var i = 0; i < entryCount; i++)
        {
            var bucket = Hash(staged[i].Cx, staged[i].Cz) & mask;
            staged[i].Bucket = (int)bucket;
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

    private void PairsInCells(int bucketCount, PairBuffer pairs)
    {
        for (var b = 0; b < bucketCount; b++)
        {
            var end = bucketStart[b + 1];
            for (var i = bucketStart[b]; i < end - 1; i++)
            {
                ref readonly var a = ref sorted[i];
                for (var j = i + 1; j < end; j++)
                {
                    ref readonly var c = ref sorted[j];
                    if (a.Cx != c.Cx || a.Cz != c.Cz || !PairFilter.CanInteract(a.Flags, c.Flags))
                    {
                        continue;
                    }

                    if (a.Min.X > c.Max.X || c.Min.X > a.Max.X || a.Min.Z > c.Max.Z || c.Min.Z > a.Max.Z || a.Min.Y > c.Max.Y || c.Min.Y > a.Max.Y)
                    {
                        continue;
                    }

                    if (Math.Max(a.X0, c.X0) != a.Cx || Math.Max(a.Z0, c.Z0) != a.Cz)
                    {
                        continue;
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
            }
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
        public int X0;
        public int Z0;
        public int Bucket;
    }
}
