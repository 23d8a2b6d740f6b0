using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// The broad phase: a uniform grid on the ground plane (x, z), rebuilt every step by a
/// counting sort of shapes into cells. The cell edge is the widest footprint among the
/// ordinary shapes, so two shapes whose bounds overlap are filed (by their centres) in the same
/// or neighbouring cells; each cell is checked against itself and four of its eight
/// neighbours, which finds every pair exactly once. Shapes far wider than the mean (a floor, a
/// big zone) are not filed but tested against all, so they cannot blow the cells up.
/// <para>While the occupied area is compact the cells are laid out row by row with an empty
/// column on either side and an empty row above, so the three neighbours in the next row are
/// one run of the sorted shapes; when it is sparse (a few objects far away) cells are hashed.
/// Between the two (packs scattered over a field, most cells empty) the rows are kept, but only
/// the groups of eight cells that hold a shape are summed.</para>
/// <para>The sort carries only what the search reads (bounds, and where a shape came from with
/// what it can touch), one array each, so a shape is tested against eight candidates at once.
/// A crowd on one level (every two shapes meet in height and can touch) is tested and sorted on
/// its ground bounds alone. A usual cell's shapes meet fixed vectors of candidates, two shapes to
/// a vector where a cell and its neighbours hold few, so no loop length is guessed. Pairs found
/// are queued, with room made before a test, and handed to the sink in batches, so how many a
/// shape has (unpredictable in a crowd) costs no branch misprediction.</para>
/// </summary>
internal sealed class ContactGrid : IBroadPhase
{
    private const float LargeFactor = 4f;
    private const float MinCellSize = 1e-3f;
    private const int Lanes = 8;

    // Shapes measured per block: a block without a large shape keeps its figures when the large
    // ones are set apart, so only the blocks holding one are measured again.
    private const int BlockShapes = 32 * Lanes;

    // A hair wider than the widest footprint, so rounding at a cell line can never file two
    // touching shapes two cells apart.
    private const float CellMargin = 1f + 1e-5f;

    private readonly CellSort cells = new();
    private readonly PairQueue queue = new();

    // Each shape's footprint (below zero for one not filed) and ground centre, as measured.
    private float[] footprints = new float[256];
    private float[] centersX = new float[256];
    private float[] centersZ = new float[256];
    private int[] large = new int[16];
    private ShapeInEveryLane[] largeShapes = new ShapeInEveryLane[4];
    private FiledShapeFigures[] blocks = new FiledShapeFigures[2];

    // The last step had large shapes, so this one keeps block figures to set them apart.
    private bool keepBlocks;
    private bool level;

    /// <summary>Cell edge used by the last <see cref="FindPairs"/>, in world units.</summary>
    public float CellSize => cells.CellSize;

    public void FindPairs<TSink>(ShapeBounds shapes, ref TSink sink)
        where TSink : struct, IPairSink
    {
        if (shapes.Count > ShapeTag.MaxShapes)
        {
            throw new InvalidOperationException($"the contact grid tells at most {ShapeTag.MaxShapes} shapes apart, and was given {shapes.Count}");
        }

        Grow(shapes.Count);
        var filed = ChooseCells(shapes, out var largeCount);
        var sorted = new SortedShapes(cells, queue);

        // Large shapes first, while the pass that measured the shapes has left them in cache.
        PairsWithLarge(ref sorted, shapes, largeCount, ref sink);
        if (level)
        {
            FindFiledPairs<GroundOnlyTest, TSink>(ref sorted, shapes, filed, ref sink);
        }
        else
        {
            FindFiledPairs<HeightsAndKindsTest, TSink>(ref sorted, shapes, filed, ref sink);
        }

        sorted.Flush(ref sink);
    }

    // Nothing carries over from step to step but the room in the buffers.
    public IBroadPhase Renewed() => new ContactGrid();

    private void FindFiledPairs<TTest, TSink>(ref SortedShapes sorted, ShapeBounds shapes, int filed, ref TSink sink)
        where TTest : struct, ICandidateTest
        where TSink : struct, IPairSink
    {
        var bucketCount = cells.Sort<TTest>(shapes, filed, footprints, centersX, centersZ);
        if (cells.Dense)
        {
            PairsInRows<TTest, TSink>(ref sorted, ref sink);
        }
        else
        {
            PairsInHashedCells<TTest, TSink>(ref sorted, bucketCount, ref sink);
        }
    }

    private void Grow(int count)
    {
        cells.Grow(count);
        if (footprints.Length < count)
        {
            var size = Math.Max(count, footprints.Length * 2);
            footprints = new float[size];
            centersX = new float[size];
            centersZ = new float[size];
            blocks = new FiledShapeFigures[(size / BlockShapes) + 1];
        }
    }

    /// <summary>
    /// One pass over the shapes: each one's footprint (-1 for one that touches nothing, or a large
    /// one, listed apart) and ground centre; sets the cell edge to the widest ordinary footprint
    /// and lays the cells out. Returns how many shapes are filed.
    /// </summary>
    private int ChooseCells(ShapeBounds shapes, out int largeCount)
    {
        var count = shapes.Count;
        int blockCount;
        Vector256<float> sums;
        var extent = keepBlocks
            ? MeasureEights<KeptBlockFigures>(shapes, out sums, out blockCount)
            : MeasureEights<NoBlockFigures>(shapes, out sums, out blockCount);
        var i = count - (count % Lanes);
        var sum = Vector256.Sum(sums);
        extent.Fold();
        for (; i < count; i++)
        {
            if (shapes.TouchesNothing(i))
            {
                footprints[i] = -1f;
                continue;
            }

            var footprint = MathF.Max(shapes.MaxX[i] - shapes.MinX[i], shapes.MaxZ[i] - shapes.MinZ[i]);
            var x = (shapes.MinX[i] + shapes.MaxX[i]) * 0.5f;
            var z = (shapes.MinZ[i] + shapes.MaxZ[i]) * 0.5f;
            footprints[i] = footprint;
            centersX[i] = x;
            centersZ[i] = z;
            sum += footprint;
            extent.Add(footprint, x, z);
            extent.AddHeights(shapes.MinY[i], shapes.MaxY[i], shapes.Flags[i]);
        }

        largeCount = 0;
        var largeFrom = extent.Filed == 0 ? 0f : LargeFactor * (sum / extent.Filed);
        if (extent.Widest > largeFrom)
        {
            extent = SetLargeApart(shapes, largeFrom, blockCount, out largeCount);
        }

        keepBlocks = largeCount > 0;

        level = extent.OneLevel;
        cells.ChooseLayout(MathF.Max(extent.Widest * CellMargin, MinCellSize), extent.Filed, extent.LowX, extent.HighX, extent.LowZ, extent.HighZ);
        return extent.Filed;
    }

    /// <summary>
    /// The eight-at-a-time part of <see cref="ChooseCells"/>, its figures not yet folded; with
    /// <typeparamref name="TBlocks"/> it keeps each block's figures too.
    /// </summary>
    private FiledShapeFigures MeasureEights<TBlocks>(ShapeBounds shapes, out Vector256<float> sums, out int blockCount)
        where TBlocks : struct, IBlockFigures
    {
        var count = shapes.Count;
        var none = Vector256.Create(ShapeEntry.NoneFlag);
        var half = Vector256.Create(0.5f);
        var notFiled = Vector256.Create(-1f);
        var footprintSums = Vector256<float>.Zero;
        var extent = FiledShapeFigures.Empty;
        blockCount = 0;
        var i = 0;
        for (; i + Lanes <= count; i += Lanes)
        {
            var at = (nuint)i;
            var flags = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(shapes.Flags), at);
            var skip = Vector256.Equals(flags & none, none).AsSingle();
            var shapeMinX = Load(shapes.MinX, at);
            var shapeMaxX = Load(shapes.MaxX, at);
            var shapeMinZ = Load(shapes.MinZ, at);
            var shapeMaxZ = Load(shapes.MaxZ, at);
            var footprint = Vector256.AndNot(Vector256.MaxNative(shapeMaxX - shapeMinX, shapeMaxZ - shapeMinZ), skip);
            var x = (shapeMinX + shapeMaxX) * half;
            var z = (shapeMinZ + shapeMaxZ) * half;
            Vector256.ConditionalSelect(skip, notFiled, footprint).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(footprints), at);
            x.StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(centersX), at);
            z.StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(centersZ), at);
            footprintSums += footprint;
            extent.Add(skip, footprint, x, z);
            extent.AddHeights(skip, Load(shapes.MinY, at), Load(shapes.MaxY, at), flags);
            if (TBlocks.Kept && (i & (BlockShapes - 1)) == BlockShapes - Lanes)
            {
                blocks[blockCount++] = extent;
                extent = FiledShapeFigures.Empty;
            }
        }

        sums = footprintSums;
        if (!TBlocks.Kept)
        {
            return extent;
        }

        if ((i & (BlockShapes - 1)) != 0)
        {
            blocks[blockCount++] = extent;
        }

        extent = FiledShapeFigures.Empty;
        for (var b = 0; b < blockCount; b++)
        {
            extent.Merge(blocks[b]);
        }

        return extent;
    }

    /// <summary>
    /// Lists the shapes wider than <paramref name="largeFrom"/>, takes them out of filing and
    /// measures again the blocks that held one (all the shapes, when no blocks were kept); the
    /// others keep their figures.
    /// </summary>
    private FiledShapeFigures SetLargeApart(ShapeBounds shapes, float largeFrom, int blockCount, out int largeCount)
    {
        var count = shapes.Count;
        var vectorEnd = count - (count % Lanes);
        largeCount = 0;
        var limit = Vector256.Create(largeFrom);
        var notFiled = Vector256.Create(-1f);
        var extent = FiledShapeFigures.Empty;
        for (var b = 0; b < Math.Max(blockCount, 1); b++)
        {
            if (blockCount > 0 && blocks[b].WidestOfLanes <= largeFrom)
            {
                extent.Merge(blocks[b]);
                continue;
            }

            var i = b * BlockShapes;
            for (var end = blockCount == 0 ? vectorEnd : Math.Min(i + BlockShapes, vectorEnd); i < end; i += Lanes)
            {
                var at = (nuint)i;
                var footprint = Load(footprints, at);
                var wide = Vector256.GreaterThan(footprint, limit);
                var wideLanes = wide.ExtractMostSignificantBits();
                if (wideLanes != 0)
                {
                    // Rare: a floor or a zone among the crowd.
                    for (; wideLanes != 0; wideLanes &= wideLanes - 1)
                    {
                        ListLarge(i + BitOperations.TrailingZeroCount(wideLanes), ref largeCount);
                    }

                    Vector256.ConditionalSelect(wide, notFiled, footprint).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(footprints), at);
                }

                var skip = Vector256.LessThan(footprint, Vector256<float>.Zero) | wide;
                extent.Add(skip, Vector256.AndNot(footprint, skip), Load(centersX, at), Load(centersZ, at));
                extent.AddHeights(skip, Load(shapes.MinY, at), Load(shapes.MaxY, at), Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(shapes.Flags), at));
            }
        }

        extent.Fold();
        for (var i = vectorEnd; i < count; i++)
        {
            var footprint = footprints[i];
            if (footprint < 0f)
            {
                continue;
            }

            if (footprint > largeFrom)
            {
                ListLarge(i, ref largeCount);
                footprints[i] = -1f;
                continue;
            }

            extent.Add(footprint, centersX[i], centersZ[i]);
            extent.AddHeights(shapes.MinY[i], shapes.MaxY[i], shapes.Flags[i]);
        }

        return extent;
    }

    private void ListLarge(int i, ref int largeCount)
    {
        if (largeCount == large.Length)
        {
            Array.Resize(ref large, large.Length * 2);
        }

        large[largeCount++] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Load(float[] values, nuint at) =>
        Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(values), at);

    /// <summary>
    /// Row by row when the occupied cells span a compact area, hashed otherwise. Rows count
    /// from the lowest centre, so a compact shape's cell needs no rounding down or clamping.
    /// </summary>

    /// <summary>
    /// Compact layout: a cell meets its right neighbour (the next bucket) and the three cells
    /// above it (one run of three buckets); the empty border keeps every run inside its row.
    /// </summary>
    private void PairsInRows<TTest, TSink>(ref SortedShapes sortedShapes, ref TSink sink)
        where TTest : struct, ICandidateTest
        where TSink : struct, IPairSink
    {
        // A local copy, which the JIT can enregister (a ref parameter's fields it cannot).
        var sorted = sortedShapes;
        var width = cells.Width;
        var occupiedCount = cells.OccupiedCount;
        ref var occupied = ref MemoryMarshal.GetArrayDataReference(cells.Occupied);
        ref var starts = ref MemoryMarshal.GetArrayDataReference(cells.RowStarts);
        for (var k = 0; k < occupiedCount; k++)
        {
            ref var cell = ref Unsafe.Add(ref starts, Unsafe.Add(ref occupied, k));
            var start = cell;
            var end = Unsafe.Add(ref cell, 1);
            var rightEnd = Unsafe.Add(ref cell, 2);
            var aboveStart = Unsafe.Add(ref cell, width - 1);
            var aboveEnd = Unsafe.Add(ref cell, width + 2);
            if (rightEnd - start <= Lanes / 2 && aboveEnd - aboveStart <= Lanes / 2)
            {
                sorted.Reserve((end - start) * (rightEnd - start + aboveEnd - aboveStart), ref sink);
                sorted.TestTinyCell<TTest>(start, end, rightEnd, aboveStart, aboveEnd);
                continue;
            }

            if (rightEnd - start <= Lanes && aboveEnd - aboveStart <= 2 * Lanes)
            {
                // The usual cell: its own and its right neighbour's shapes fit one vector and the
                // three above two, so every shape runs the same tests with no loop to guess.
                sorted.Reserve((end - start) * (rightEnd - start + aboveEnd - aboveStart), ref sink);
                sorted.TestSmallCell<TTest>(start, end, rightEnd, aboveStart, aboveEnd);
                continue;
            }

            for (var i = start; i < end; i++)
            {
                // Room for every candidate first, so the tests below never stop to hand pairs on.
                sorted.Reserve(rightEnd - i - 1 + aboveEnd - aboveStart, ref sink);
                var probe = sorted.ShapeAt<TTest>(i);
                sorted.TestRun<TTest>(probe, i + 1, rightEnd);
                sorted.TestRun<TTest>(probe, aboveStart, aboveEnd);
            }
        }

        sortedShapes = sorted;
    }

    /// <summary>
    /// Sparse layout: a bucket may hold several cells, so each run of candidates is one bucket
    /// and only the lanes in the wanted cell count.
    /// </summary>
    private void PairsInHashedCells<TTest, TSink>(ref SortedShapes sortedShapes, int bucketCount, ref TSink sink)
        where TTest : struct, ICandidateTest
        where TSink : struct, IPairSink
    {
        var sorted = sortedShapes;
        var bucketStart = cells.BucketStart;
        var cellX = cells.CellX;
        var cellZ = cells.CellZ;
        for (var b = 0; b < bucketCount; b++)
        {
            var end = bucketStart[b + 1];
            for (var i = bucketStart[b]; i < end; i++)
            {
                var probe = sorted.ShapeAt<TTest>(i);
                var cx = cellX[i];
                var cz = cellZ[i];
                sorted.TestRun<TTest, TSink>(probe, i + 1, end, cx, cz, ref sink);

                // The forward half of the neighbourhood: every pair of neighbouring cells meets once.
                Neighbour<TTest, TSink>(ref sorted, bucketStart, probe, cx + 1, cz, ref sink);
                Neighbour<TTest, TSink>(ref sorted, bucketStart, probe, cx - 1, cz + 1, ref sink);
                Neighbour<TTest, TSink>(ref sorted, bucketStart, probe, cx, cz + 1, ref sink);
                Neighbour<TTest, TSink>(ref sorted, bucketStart, probe, cx + 1, cz + 1, ref sink);
            }
        }

        sortedShapes = sorted;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Neighbour<TTest, TSink>(ref SortedShapes sorted, int[] bucketStart, in ShapeInEveryLane probe, int cx, int cz, ref TSink sink)
        where TTest : struct, ICandidateTest
        where TSink : struct, IPairSink
    {
        var bucket = cells.HashedBucket(cx, cz);
        sorted.TestRun<TTest, TSink>(probe, bucketStart[bucket], bucketStart[bucket + 1], cx, cz, ref sink);
    }

    private void PairsWithLarge<TSink>(ref SortedShapes sorted, ShapeBounds shapes, int largeCount, ref TSink sink)
        where TSink : struct, IPairSink
    {
        if (largeCount == 0)
        {
            return;
        }

        if (largeShapes.Length < largeCount)
        {
            largeShapes = new ShapeInEveryLane[Math.Max(largeCount, largeShapes.Length * 2)];
        }

        for (var l = 0; l < largeCount; l++)
        {
            largeShapes[l] = new ShapeInEveryLane(shapes, large[l]);
        }

        sorted.TestLargeAgainstFiled(largeShapes.AsSpan(0, largeCount), shapes, footprints, ref sink);
        for (var l = 0; l < largeCount; l++)
        {
            var big = large[l];
            for (var k = l + 1; k < largeCount; k++)
            {
                var other = large[k];
                if (shapes.Overlap(big, other) & PairFilter.CanInteract(shapes.Flags[big], shapes.Flags[other]))
                {
                    sorted.Queue(big, other, ref sink);
                }
            }
        }
    }
}
