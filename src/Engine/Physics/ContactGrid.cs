using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
/// one run of the sorted shapes; when it is sparse (a few objects far away) cells are hashed.
/// Between the two (packs scattered over a field, most cells empty) the rows are kept, but only
/// the groups of eight cells that hold a shape are summed.</para>
/// <para>The sort carries only what the search reads (bounds, and where a shape came from with
/// what it can touch), one array each, so a shape is tested against eight candidates at once.
/// A crowd on one level (every two shapes meet in height and can touch) is tested and sorted on
/// its ground bounds alone. A usual cell's shapes meet fixed vectors of candidates, two shapes to
/// a vector where a cell and its neighbours hold few, so no loop length is guessed. Pairs found
/// are queued, with room made before a test, and handed to the sink in batches, so how many a
/// shape has (a coin toss in a crowd) costs no branch.</para>
/// </summary>
internal sealed class ContactGrid : IBroadPhase
{
    private const float LargeFactor = 4f;
    private const int CellLimit = 1 << 20;
    private const float MinCellSize = 1e-3f;
    private const int Lanes = 8;
    private const int QueueSize = 1024;

    // A scattered field's cells are summed in groups of eight, and only the groups that hold a
    // shape: beyond this many cells per filed shape, that beats summing every cell.
    private const int GroupCells = 8;
    private const long ScatteredCells = 4;

    // How many groups' flags are read at once.
    private const int GroupScan = 4 * Lanes;

    // Shapes measured per block: a block without a large shape keeps its figures when the large
    // ones are set apart, so only the blocks holding one are measured again.
    private const int BlockShapes = 32 * Lanes;

    // A hair wider than the widest footprint, so rounding at a cell line can never file two
    // touching shapes two cells apart.
    private const float CellMargin = 1f + 1e-5f;

    // A filed shape's tag: its index in the list given, shifted up, over what it is. Every shape
    // carries AnyBit, so a trigger (which touches anything) asks for AnyBit; a solid controller
    // asks for a trigger or a controller; any other solid for a trigger.
    private const int KindBits = 5;
    private const int AnyBit = 16;
    private const int TouchBits = Shape.TriggerFlag | Shape.SolidControllerFlag;

    /// <summary>The most shapes a tag can tell apart.</summary>
    private const int MaxShapes = int.MaxValue >> KindBits;

    // For each set of lanes that hit, the lanes to gather so that they come first, in order.
    private static readonly Vector256<int>[] Packing = BuildPacking();
    private static readonly Vector128<int>[] PackingOfFour = BuildPackingOfFour();

    private float[] footprints = new float[256];
    private float[] centersX = new float[256];
    private float[] centersZ = new float[256];
    private int[] bucketOf = new int[256];
    private int[] rank = new int[256];

    // The filed shapes in cell order, with room for one vector read past the last.
    private float[] minX = new float[256 + Lanes];
    private float[] maxX = new float[256 + Lanes];
    private float[] minY = new float[256 + Lanes];
    private float[] maxY = new float[256 + Lanes];
    private float[] minZ = new float[256 + Lanes];
    private float[] maxZ = new float[256 + Lanes];
    private int[] tags = new int[256 + Lanes];
    private int[] sortedCellX = new int[256 + Lanes];
    private int[] sortedCellZ = new int[256 + Lanes];

    // Pairs found and not yet handed on, as indices in the list given; a vector's room spare.
    // Widened only for a shape with more candidates than the queue holds (a crowd piled up).
    private int[] queuedFirst = new int[QueueSize + Lanes];
    private int[] queuedSecond = new int[QueueSize + Lanes];

    // The occupied cells of the row layout, in cell order, so empty ones cost no visit.
    private int[] occupied = new int[256 + Lanes];
    private int occupiedCount;
    private int[] bucketStart = new int[34];
    private int[] large = new int[16];
    private Probe[] largeProbes = new Probe[4];
    private FiledExtent[] blocks = new FiledExtent[2];

    // A scattered field's row layout: which groups of cells hold a shape, those groups in
    // order, and where each cell starts (what the search reads, the row layout's own counts
    // otherwise). Its counts stay zero between steps: only the groups used are cleared, while
    // countsClear holds.
    private byte[] groupUsed = new byte[64];
    private int[] usedGroups = new int[8];
    private int[] cellStarts = new int[64];
    private int[] rowStarts = [];
    private bool countsClear = true;
    private bool scattered;
    private uint bucketMask;
    private bool dense;

    // The last step had large shapes, so this one keeps block figures to set them apart.
    private bool keepBlocks;
    private bool level;
    private float denseOriginX;
    private float denseOriginZ;
    private int denseWidth;
    private int denseArea;

    /// <summary>Cell edge used by the last <see cref="FindPairs"/>, in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    public void FindPairs<TSink>(ShapeBounds shapes, ref TSink sink)
        where TSink : struct, IPairSink
    {
        if (shapes.Count > MaxShapes)
        {
            throw new InvalidOperationException($"the contact grid tells at most {MaxShapes} shapes apart, and was given {shapes.Count}");
        }

        Grow(shapes.Count);
        var filed = ChooseCells(shapes, out var largeCount);
        var sorted = new Sorted(this);

        // Large shapes first, while the pass that measured the shapes has left them in cache.
        PairsWithLarge(ref sorted, shapes, largeCount, ref sink);
        if (level)
        {
            FindFiledPairs<GroundTest, TSink>(ref sorted, shapes, filed, ref sink);
        }
        else
        {
            FindFiledPairs<FullTest, TSink>(ref sorted, shapes, filed, ref sink);
        }

        sorted.Flush(ref sink);
    }

    private void FindFiledPairs<TTest, TSink>(ref Sorted sorted, ShapeBounds shapes, int filed, ref TSink sink)
        where TTest : struct, ITest
        where TSink : struct, IPairSink
    {
        var bucketCount = SortIntoBuckets<TTest>(shapes, filed);
        if (dense)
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
        if (bucketOf.Length < count)
        {
            var size = Math.Max(count, bucketOf.Length * 2);
            footprints = new float[size];
            centersX = new float[size];
            centersZ = new float[size];
            bucketOf = new int[size];
            rank = new int[size];
            minX = new float[size + Lanes];
            maxX = new float[size + Lanes];
            minY = new float[size + Lanes];
            maxY = new float[size + Lanes];
            minZ = new float[size + Lanes];
            maxZ = new float[size + Lanes];
            tags = new int[size + Lanes];
            sortedCellX = new int[size + Lanes];
            sortedCellZ = new int[size + Lanes];
            occupied = new int[size + Lanes];
            blocks = new FiledExtent[(size / BlockShapes) + 1];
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
            ? MeasureEights<KeptBlocks>(shapes, out sums, out blockCount)
            : MeasureEights<NoBlocks>(shapes, out sums, out blockCount);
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
        CellSize = MathF.Max(extent.Widest * CellMargin, MinCellSize);
        ChooseLayout(extent.Filed, extent.LowX, extent.HighX, extent.LowZ, extent.HighZ);
        return extent.Filed;
    }

    /// <summary>
    /// The eight-at-a-time part of <see cref="ChooseCells"/>, its figures not yet folded; with
    /// <typeparamref name="TBlocks"/> it keeps each block's figures too.
    /// </summary>
    private FiledExtent MeasureEights<TBlocks>(ShapeBounds shapes, out Vector256<float> sums, out int blockCount)
        where TBlocks : struct, IBlocks
    {
        var count = shapes.Count;
        var none = Vector256.Create(ShapeEntry.NoneFlag);
        var half = Vector256.Create(0.5f);
        var notFiled = Vector256.Create(-1f);
        var footprintSums = Vector256<float>.Zero;
        var extent = FiledExtent.Empty;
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
                extent = FiledExtent.Empty;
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

        extent = FiledExtent.Empty;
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
    private FiledExtent SetLargeApart(ShapeBounds shapes, float largeFrom, int blockCount, out int largeCount)
    {
        var count = shapes.Count;
        var vectorEnd = count - (count % Lanes);
        largeCount = 0;
        var limit = Vector256.Create(largeFrom);
        var notFiled = Vector256.Create(-1f);
        var extent = FiledExtent.Empty;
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

    private static int Cell(float coordinate, float inverse) =>
        (int)Math.Clamp(MathF.Floor(coordinate * inverse), -CellLimit, CellLimit);

    /// <summary>
    /// Row by row when the occupied cells span a compact area, hashed otherwise. Rows count
    /// from the lowest centre, so a compact shape's cell needs no rounding down or clamping.
    /// </summary>
    private void ChooseLayout(int filed, float lowX, float highX, float lowZ, float highZ)
    {
        dense = false;
        var inverse = 1f / CellSize;
        if (filed > 0)
        {
            // One empty column on each side and one empty row above the occupied cells.
            var columns = MathF.Min((highX - lowX) * inverse, CellLimit);
            var rows = MathF.Min((highZ - lowZ) * inverse, CellLimit);
            var width = (long)columns + 3;
            var area = width * ((long)rows + 2);
            if (area <= (16L * filed) + 1024)
            {
                dense = true;
                scattered = area > (ScatteredCells * filed) + 1024;
                denseOriginX = lowX;
                denseOriginZ = lowZ;
                denseWidth = (int)width;
                denseArea = (int)area;
                return;
            }
        }

        var bits = 4;
        while ((1 << bits) < filed * 2)
        {
            bits++;
        }

        bucketMask = (1u << bits) - 1;
    }

    private int SortIntoBuckets<TTest>(ShapeBounds shapes, int filed)
        where TTest : struct, ITest
    {
        if (dense && scattered)
        {
            SortScattered<TTest>(shapes, filed);
            return denseArea;
        }

        countsClear = false;
        var bucketCount = dense ? denseArea : filed == 0 ? 0 : (int)bucketMask + 1;
        if (bucketStart.Length < bucketCount + 2)
        {
            // Doubling: a crowd spreading out over a fight widens the area a little every step.
            bucketStart = new int[Math.Max(bucketCount + 2, bucketStart.Length * 2)];
        }

        // Counts go one place up, so after the prefix sum bucket b starts at b; each shape's
        // rank in its bucket, noted while counting, gives its place without a second count.
        Array.Clear(bucketStart, 0, bucketCount + 2);
        if (dense)
        {
            CountInRows(shapes.Count, false);
        }
        else
        {
            CountHashed(shapes.Count);
        }

        if (dense)
        {
            occupiedCount = SumAndListOccupied(bucketCount);
        }
        else
        {
            var running = 0;
            for (var b = 1; b < bucketCount + 2; b++)
            {
                running += bucketStart[b];
                bucketStart[b] = running;
            }
        }

        rowStarts = bucketStart;
        Scatter<TTest>(shapes, filed);

        return bucketCount;
    }

    /// <summary>
    /// The row layout of a scattered field: as the row layout, but summing only the groups of
    /// cells that hold a shape, so an empty group costs a flag and one store.
    /// </summary>
    private void SortScattered<TTest>(ShapeBounds shapes, int filed)
        where TTest : struct, ITest
    {
        // Cell c counts at place c + 1, as in the row layout; the search reads up to place area + 1.
        var groups = ((denseArea + 1) / GroupCells) + 1;
        var places = (groups + 1) * GroupCells;
        if (bucketStart.Length < places || cellStarts.Length < places)
        {
            bucketStart = new int[Math.Max(places, bucketStart.Length * 2)];
            cellStarts = new int[bucketStart.Length];
            countsClear = false;
        }

        if (groupUsed.Length < groups + GroupScan)
        {
            groupUsed = new byte[Math.Max(groups + GroupScan, groupUsed.Length * 2)];
            usedGroups = new int[groupUsed.Length];
            countsClear = false;
        }

        if (!countsClear)
        {
            Array.Clear(bucketStart);
            Array.Clear(groupUsed);
        }

        countsClear = false;
        rowStarts = cellStarts;
        CountInRows(shapes.Count, true);
        occupiedCount = SumUsedGroups(groups, filed);
        countsClear = true;
        Scatter<TTest>(shapes, filed);
    }

    /// <summary>
    /// Sums the groups used, in order, into <see cref="cellStarts"/> and lists the occupied
    /// cells; every empty group gets the start of the next group used, one store for its eight
    /// cells. Clears the counts and flags used. Returns how many cells are occupied.
    /// </summary>
    private int SumUsedGroups(int groups, int filed)
    {
        ref var used = ref MemoryMarshal.GetArrayDataReference(groupUsed);
        ref var listed = ref MemoryMarshal.GetArrayDataReference(usedGroups);
        var listedCount = 0;
        for (var k = 0; k < groups; k += GroupScan)
        {
            var flags = Vector256.LoadUnsafe(ref used, (nuint)k);
            for (var taken = (~Vector256.Equals(flags, Vector256<byte>.Zero)).ExtractMostSignificantBits(); taken != 0; taken &= taken - 1)
            {
                Unsafe.Add(ref listed, listedCount++) = k + BitOperations.TrailingZeroCount(taken);
            }
        }

        ref var counts = ref MemoryMarshal.GetArrayDataReference(bucketStart);
        ref var starts = ref MemoryMarshal.GetArrayDataReference(cellStarts);
        ref var cells = ref MemoryMarshal.GetArrayDataReference(occupied);
        ref var packing = ref MemoryMarshal.GetArrayDataReference(Packing);
        var running = 0;
        var n = 0;
        var emptyFrom = 0;
        for (var j = 0; j < listedCount; j++)
        {
            // The empty groups before this one start where it does.
            var k = Unsafe.Add(ref listed, j);
            var empty = Vector256.Create(running);
            for (; emptyFrom < k; emptyFrom++)
            {
                empty.StoreUnsafe(ref starts, (nuint)(emptyFrom * GroupCells));
            }

            emptyFrom = k + 1;
            Unsafe.Add(ref used, k) = 0;

            // Place p holds cell p - 1's count; a cell starts where the places up to its own end.
            var at = (nuint)(k * GroupCells);
            var inPlace = Vector256.LoadUnsafe(ref counts, at);
            var taken = (~Vector256.Equals(inPlace, Vector256<int>.Zero)).ExtractMostSignificantBits();
            var cell = Vector256.Create((int)at - 1) + Vector256<int>.Indices;
            Vector256.ShuffleNative(cell, Unsafe.Add(ref packing, taken)).StoreUnsafe(ref cells, (nuint)n);
            n += BitOperations.PopCount(taken);
            Vector256<int>.Zero.StoreUnsafe(ref counts, at);

            // Lanes shifted up one, two and four places, the vacated ones zero.
            inPlace += Vector256.Shuffle(inPlace, Vector256.Create(8, 0, 1, 2, 3, 4, 5, 6));
            inPlace += Vector256.Shuffle(inPlace, Vector256.Create(8, 8, 0, 1, 2, 3, 4, 5));
            inPlace += Vector256.Shuffle(inPlace, Vector256.Create(8, 8, 8, 8, 0, 1, 2, 3));
            (inPlace + empty).StoreUnsafe(ref starts, at);
            running += inPlace.GetElement(Lanes - 1);
        }

        var end = Vector256.Create(filed);
        for (; emptyFrom < groups; emptyFrom++)
        {
            end.StoreUnsafe(ref starts, (nuint)(emptyFrom * GroupCells));
        }

        return n;
    }

    /// <summary>
    /// The prefix sum of the row layout's counts, four cells at a time, listing the occupied
    /// cells on the way without a branch: most cells of a scattered field are empty. Returns how
    /// many are occupied.
    /// </summary>
    private int SumAndListOccupied(int bucketCount)
    {
        ref var counts = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bucketStart), 1);
        ref var cells = ref MemoryMarshal.GetArrayDataReference(occupied);
        ref var packing = ref MemoryMarshal.GetArrayDataReference(PackingOfFour);
        var total = bucketCount + 1;
        var running = Vector128<int>.Zero;
        var cell = Vector128<int>.Indices;
        var n = 0;
        var b = 0;
        for (; b + 4 <= total; b += 4)
        {
            var inCell = Vector128.LoadUnsafe(ref counts, (nuint)b);
            var taken = (~Vector128.Equals(inCell, Vector128<int>.Zero)).ExtractMostSignificantBits();
            Vector128.ShuffleNative(cell, Unsafe.Add(ref packing, taken)).StoreUnsafe(ref cells, (nuint)n);
            n += BitOperations.PopCount(taken);
            cell += Vector128.Create(4);

            // Lanes shifted up one and two places, the vacated ones zero.
            inCell += Vector128.Shuffle(inCell, Vector128.Create(4, 0, 1, 2));
            inCell += Vector128.Shuffle(inCell, Vector128.Create(4, 4, 0, 1));
            running += inCell;
            running.StoreUnsafe(ref counts, (nuint)b);

            // The last lane to every lane, without leaving the vector registers.
            running = Vector128.Shuffle(running, Vector128.Create(3));
        }

        var sum = running.GetElement(0);
        for (; b < total; b++)
        {
            var inCell = Unsafe.Add(ref counts, b);
            Unsafe.Add(ref cells, n) = b;
            n += (int)((uint)-inCell >> 31);
            sum += inCell;
            Unsafe.Add(ref counts, b) = sum;
        }

        return n;
    }

    private void CountInRows(int count, bool markGroups)
    {
        var inverse = Vector256.Create(1f / CellSize);
        var originX = Vector256.Create(denseOriginX);
        var originZ = Vector256.Create(denseOriginZ);
        var width = Vector256.Create(denseWidth);
        var i = 0;
        for (; i + Lanes <= count; i += Lanes)
        {
            // Centres are at or past the origin, so truncating rounds down; +1 skips the empty column.
            var at = (nuint)i;
            var row = Vector256.ConvertToInt32Native((Load(centersZ, at) - originZ) * inverse);
            var column = Vector256.ConvertToInt32Native((Load(centersX, at) - originX) * inverse);
            var skip = Vector256.LessThan(Load(footprints, at), Vector256<float>.Zero).AsInt32();
            (((row * width) + column + Vector256<int>.One) | skip).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(bucketOf), at);
        }

        var scalarInverse = 1f / CellSize;
        for (; i < count; i++)
        {
            bucketOf[i] = footprints[i] < 0f
                ? -1
                : ((int)((centersZ[i] - denseOriginZ) * scalarInverse) * denseWidth) + (int)((centersX[i] - denseOriginX) * scalarInverse) + 1;
        }

        CountAndRank(count, markGroups);
    }

    /// <summary>
    /// Counts the shapes in each bucket one place up and notes each shape's rank in its bucket.
    /// Two shapes at a time: a member's trigger and body come one after the other in the same
    /// cell, and counting the second only after the first's count is back from memory would
    /// wait on every member. Shapes that are not filed count at place 0, which is cleared after.
    /// With <paramref name="markGroups"/> (a scattered field) it also marks each shape's group
    /// of cells as used, on the same pass.
    /// </summary>
    private void CountAndRank(int count, bool markGroups)
    {
        ref var counts = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bucketStart), 1);
        ref var buckets = ref MemoryMarshal.GetArrayDataReference(bucketOf);
        ref var ranks = ref MemoryMarshal.GetArrayDataReference(rank);
        ref var used = ref MemoryMarshal.GetArrayDataReference(groupUsed);
        var i = 0;
        for (; i + 1 < count; i += 2)
        {
            var first = Unsafe.Add(ref buckets, i);
            var second = Unsafe.Add(ref buckets, i + 1);
            var firstRank = Unsafe.Add(ref counts, first);
            var secondRank = Unsafe.Add(ref counts, second);
            secondRank = first == second ? firstRank + 1 : secondRank;
            Unsafe.Add(ref counts, first) = firstRank + 1;
            Unsafe.Add(ref counts, second) = secondRank + 1;
            Unsafe.Add(ref ranks, i) = firstRank;
            Unsafe.Add(ref ranks, i + 1) = secondRank;
            if (markGroups)
            {
                // A shape not filed (-1) marks group 0, whose first place counts nothing.
                Unsafe.Add(ref used, (uint)(first + 1) / GroupCells) = 1;
                Unsafe.Add(ref used, (uint)(second + 1) / GroupCells) = 1;
            }
        }

        if (i < count)
        {
            var last = Unsafe.Add(ref buckets, i);
            Unsafe.Add(ref ranks, i) = Unsafe.Add(ref counts, last)++;
            if (markGroups)
            {
                Unsafe.Add(ref used, (uint)(last + 1) / GroupCells) = 1;
            }
        }

        bucketStart[0] = 0;
    }

    private void CountHashed(int count)
    {
        var inverse = 1f / CellSize;
        for (var i = 0; i < count; i++)
        {
            bucketOf[i] = footprints[i] < 0f ? -1 : HashedBucket(Cell(centersX[i], inverse), Cell(centersZ[i], inverse));
        }

        CountAndRank(count, false);
    }

    /// <summary>
    /// Files every shape at its place in cell order: first only its tag goes there, one write per
    /// shape however scattered the crowd, then the bounds are fetched in cell order, so the
    /// columns are written in order.
    /// </summary>
    private void Scatter<TTest>(ShapeBounds shapes, int filed)
        where TTest : struct, ITest
    {
        ref var flags = ref MemoryMarshal.GetArrayDataReference(shapes.Flags);
        ref var buckets = ref MemoryMarshal.GetArrayDataReference(bucketOf);
        ref var starts = ref MemoryMarshal.GetArrayDataReference(rowStarts);
        ref var ranks = ref MemoryMarshal.GetArrayDataReference(rank);
        ref var filedTags = ref MemoryMarshal.GetArrayDataReference(tags);
        var count = shapes.Count;
        for (var i = 0; i < count; i++)
        {
            var bucket = Unsafe.Add(ref buckets, i);
            if (bucket >= 0)
            {
                Unsafe.Add(ref filedTags, Unsafe.Add(ref starts, bucket) + Unsafe.Add(ref ranks, i)) = TTest.HeightsAndKinds ? (i << KindBits) | (Unsafe.Add(ref flags, i) & TouchBits) | AnyBit : i;
            }
        }

        ref var shapeMinX = ref MemoryMarshal.GetArrayDataReference(shapes.MinX);
        ref var shapeMaxX = ref MemoryMarshal.GetArrayDataReference(shapes.MaxX);
        ref var shapeMinY = ref MemoryMarshal.GetArrayDataReference(shapes.MinY);
        ref var shapeMaxY = ref MemoryMarshal.GetArrayDataReference(shapes.MaxY);
        ref var shapeMinZ = ref MemoryMarshal.GetArrayDataReference(shapes.MinZ);
        ref var shapeMaxZ = ref MemoryMarshal.GetArrayDataReference(shapes.MaxZ);
        ref var filedMinX = ref MemoryMarshal.GetArrayDataReference(minX);
        ref var filedMaxX = ref MemoryMarshal.GetArrayDataReference(maxX);
        ref var filedMinY = ref MemoryMarshal.GetArrayDataReference(minY);
        ref var filedMaxY = ref MemoryMarshal.GetArrayDataReference(maxY);
        ref var filedMinZ = ref MemoryMarshal.GetArrayDataReference(minZ);
        ref var filedMaxZ = ref MemoryMarshal.GetArrayDataReference(maxZ);
        for (var k = 0; k < filed; k++)
        {
            var i = OriginOf<TTest>(Unsafe.Add(ref filedTags, k));
            Unsafe.Add(ref filedMinX, k) = Unsafe.Add(ref shapeMinX, i);
            Unsafe.Add(ref filedMaxX, k) = Unsafe.Add(ref shapeMaxX, i);
            Unsafe.Add(ref filedMinZ, k) = Unsafe.Add(ref shapeMinZ, i);
            Unsafe.Add(ref filedMaxZ, k) = Unsafe.Add(ref shapeMaxZ, i);
            if (TTest.HeightsAndKinds)
            {
                Unsafe.Add(ref filedMinY, k) = Unsafe.Add(ref shapeMinY, i);
                Unsafe.Add(ref filedMaxY, k) = Unsafe.Add(ref shapeMaxY, i);
            }
        }

        if (!dense)
        {
            var inverse = 1f / CellSize;
            for (var k = 0; k < filed; k++)
            {
                var i = OriginOf<TTest>(tags[k]);
                sortedCellX[k] = Cell(centersX[i], inverse);
                sortedCellZ[k] = Cell(centersZ[i], inverse);
            }
        }
    }

    private int HashedBucket(int cx, int cz) => (int)(Hash(cx, cz) & bucketMask);

    /// <summary>
    /// Compact layout: a cell meets its right neighbour (the next bucket) and the three cells
    /// above it (one run of three buckets); the empty border keeps every run inside its row.
    /// </summary>
    private void PairsInRows<TTest, TSink>(ref Sorted queue, ref TSink sink)
        where TTest : struct, ITest
        where TSink : struct, IPairSink
    {
        // A copy of its own, which the search can keep in registers.
        var sorted = queue;
        var width = denseWidth;
        ref var cells = ref MemoryMarshal.GetArrayDataReference(occupied);
        ref var starts = ref MemoryMarshal.GetArrayDataReference(rowStarts);
        for (var k = 0; k < occupiedCount; k++)
        {
            ref var cell = ref Unsafe.Add(ref starts, Unsafe.Add(ref cells, k));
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
                var probe = sorted.ProbeAt<TTest>(i);
                sorted.TestRun<TTest>(probe, i + 1, rightEnd);
                sorted.TestRun<TTest>(probe, aboveStart, aboveEnd);
            }
        }

        queue = sorted;
    }

    /// <summary>
    /// Sparse layout: a bucket may hold several cells, so each run of candidates is one bucket
    /// and only the lanes in the wanted cell count.
    /// </summary>
    private void PairsInHashedCells<TTest, TSink>(ref Sorted queue, int bucketCount, ref TSink sink)
        where TTest : struct, ITest
        where TSink : struct, IPairSink
    {
        var sorted = queue;
        for (var b = 0; b < bucketCount; b++)
        {
            var end = bucketStart[b + 1];
            for (var i = bucketStart[b]; i < end; i++)
            {
                var probe = sorted.ProbeAt<TTest>(i);
                var cx = sortedCellX[i];
                var cz = sortedCellZ[i];
                sorted.TestRun<TTest, TSink>(probe, i + 1, end, cx, cz, ref sink);

                // The forward half of the neighbourhood: every pair of neighbouring cells meets once.
                Neighbour<TTest, TSink>(ref sorted, probe, cx + 1, cz, ref sink);
                Neighbour<TTest, TSink>(ref sorted, probe, cx - 1, cz + 1, ref sink);
                Neighbour<TTest, TSink>(ref sorted, probe, cx, cz + 1, ref sink);
                Neighbour<TTest, TSink>(ref sorted, probe, cx + 1, cz + 1, ref sink);
            }
        }

        queue = sorted;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Neighbour<TTest, TSink>(ref Sorted sorted, in Probe probe, int cx, int cz, ref TSink sink)
        where TTest : struct, ITest
        where TSink : struct, IPairSink
    {
        var bucket = HashedBucket(cx, cz);
        sorted.TestRun<TTest, TSink>(probe, bucketStart[bucket], bucketStart[bucket + 1], cx, cz, ref sink);
    }

    private void PairsWithLarge<TSink>(ref Sorted sorted, ShapeBounds shapes, int largeCount, ref TSink sink)
        where TSink : struct, IPairSink
    {
        if (largeCount == 0)
        {
            return;
        }

        if (largeProbes.Length < largeCount)
        {
            largeProbes = new Probe[Math.Max(largeCount, largeProbes.Length * 2)];
        }

        for (var l = 0; l < largeCount; l++)
        {
            largeProbes[l] = new Probe(shapes, large[l]);
        }

        sorted.TestFiled(largeProbes.AsSpan(0, largeCount), shapes, footprints, ref sink);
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

    private static uint Hash(int cx, int cz)
    {
        var h = ((uint)cx * 0x9E3779B1u) ^ ((uint)cz * 0x85EBCA77u);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        return h ^ (h >> 12);
    }

    private static Vector128<int>[] BuildPackingOfFour()
    {
        var packing = new Vector128<int>[1 << 4];
        for (var lanes = 0; lanes < packing.Length; lanes++)
        {
            packing[lanes] = Packing[lanes].GetLower();
        }

        return packing;
    }

    private static Vector256<int>[] BuildPacking()
    {
        var packing = new Vector256<int>[1 << Lanes];
        Span<int> lanes = stackalloc int[Lanes];
        for (var hits = 0; hits < packing.Length; hits++)
        {
            var n = 0;
            for (var lane = 0; lane < Lanes; lane++)
            {
                if ((hits & (1 << lane)) != 0)
                {
                    lanes[n++] = lane;
                }
            }

            lanes[n..].Clear();
            packing[hits] = Vector256.Create<int>(lanes);
        }

        return packing;
    }

    // On one level what a shape is does not matter, and its tag is just its index.
    private static int OriginOf<TTest>(int tag)
        where TTest : struct, ITest =>
        TTest.HeightsAndKinds ? tag >> KindBits : tag;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> OriginsOf<TTest>(Vector256<int> tags)
        where TTest : struct, ITest =>
        TTest.HeightsAndKinds ? Vector256.ShiftRightLogical(tags, KindBits) : tags;

    // Without a branch (a trigger and a body alternate down a cell): a trigger's AnyBit covers the rest.
    private static int WantsOf(int flags) =>
        Shape.TriggerFlag | (flags & Shape.SolidControllerFlag) | ((flags & Shape.TriggerFlag) << 4);

    /// <summary>
    /// The sorted columns and the queue of found pairs as plain references, so the search keeps
    /// them in registers instead of reading the grid's fields at every step.
    /// </summary>
    private ref struct Sorted
    {
        private readonly ref float minX;
        private readonly ref float maxX;
        private readonly ref float minY;
        private readonly ref float maxY;
        private readonly ref float minZ;
        private readonly ref float maxZ;
        private readonly ref int tags;
        private readonly ref int cellX;
        private readonly ref int cellZ;
        private readonly ref Vector256<int> packing;
        private readonly ContactGrid grid;
        private int[] first;
        private int[] second;
        private ref int firstAt;
        private ref int secondAt;
        private int room;
        private int queued;

        public Sorted(ContactGrid grid)
        {
            minX = ref MemoryMarshal.GetArrayDataReference(grid.minX);
            maxX = ref MemoryMarshal.GetArrayDataReference(grid.maxX);
            minY = ref MemoryMarshal.GetArrayDataReference(grid.minY);
            maxY = ref MemoryMarshal.GetArrayDataReference(grid.maxY);
            minZ = ref MemoryMarshal.GetArrayDataReference(grid.minZ);
            maxZ = ref MemoryMarshal.GetArrayDataReference(grid.maxZ);
            tags = ref MemoryMarshal.GetArrayDataReference(grid.tags);
            cellX = ref MemoryMarshal.GetArrayDataReference(grid.sortedCellX);
            cellZ = ref MemoryMarshal.GetArrayDataReference(grid.sortedCellZ);
            packing = ref MemoryMarshal.GetArrayDataReference(Packing);
            this.grid = grid;
            first = grid.queuedFirst;
            second = grid.queuedSecond;
            firstAt = ref MemoryMarshal.GetArrayDataReference(first);
            secondAt = ref MemoryMarshal.GetArrayDataReference(second);
            room = first.Length - Lanes;
        }

        /// <summary>Makes room in the queue for <paramref name="count"/> more pairs, handing on the queued ones if need be.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Reserve<TSink>(int count, ref TSink sink)
            where TSink : struct, IPairSink
        {
            if (queued + count > room)
            {
                Hand(first, second, queued, ref sink);
                queued = 0;
                if (count > room)
                {
                    (first, second) = Widen(grid, count);
                    firstAt = ref MemoryMarshal.GetArrayDataReference(first);
                    secondAt = ref MemoryMarshal.GetArrayDataReference(second);
                    room = first.Length - Lanes;
                }
            }
        }

        /// <summary>The filed shape at sorted position <paramref name="i"/>, with its heights only if they are tested.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Probe ProbeAt<TTest>(int i)
            where TTest : struct, ITest
        {
            var tag = Unsafe.Add(ref tags, i);
            return new Probe(
                Unsafe.Add(ref minX, i),
                Unsafe.Add(ref maxX, i),
                TTest.HeightsAndKinds ? Unsafe.Add(ref minY, i) : 0f,
                TTest.HeightsAndKinds ? Unsafe.Add(ref maxY, i) : 0f,
                Unsafe.Add(ref minZ, i),
                Unsafe.Add(ref maxZ, i),
                tag,
                OriginOf<TTest>(tag));
        }

        /// <summary>
        /// Queues the pairs of a cell's shapes [<paramref name="start"/>, <paramref name="end"/>)
        /// with the shapes after them up to <paramref name="rightEnd"/> (at most eight) and with
        /// [<paramref name="aboveStart"/>, <paramref name="aboveEnd"/>) (at most sixteen). The
        /// queue must have room for them all.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void TestSmallCell<TTest>(int start, int end, int rightEnd, int aboveStart, int aboveEnd)
            where TTest : struct, ITest
        {
            var here = Vector256.Create(start) + Vector256<int>.Indices;
            var hereWanted = Vector256.LessThan(here, Vector256.Create(rightEnd));
            var above = Vector256.Create(aboveStart) + Vector256<int>.Indices;
            var aboveWanted = Vector256.LessThan(above, Vector256.Create(aboveEnd));
            var farAboveWanted = Vector256.LessThan(above + Vector256.Create(Lanes), Vector256.Create(aboveEnd));
            var twoAbove = aboveEnd - aboveStart > Lanes;
            for (var i = start; i < end; i++)
            {
                var probe = ProbeAt<TTest>(i);
                TestEight<TTest>(probe, start, hereWanted & Vector256.GreaterThan(here, Vector256.Create(i)));
                TestEight<TTest>(probe, aboveStart, aboveWanted);
                if (twoAbove)
                {
                    TestEight<TTest>(probe, aboveStart + Lanes, farAboveWanted);
                }
            }
        }

        /// <summary>
        /// As <see cref="TestSmallCell"/> for a cell whose own and right neighbour's shapes fit
        /// four lanes and whose three above do too: two of its shapes are tested at once, one in
        /// each half of a vector, against the same four candidates.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void TestTinyCell<TTest>(int start, int end, int rightEnd, int aboveStart, int aboveEnd)
            where TTest : struct, ITest
        {
            var four = Vector256.Create(Vector128<int>.Indices, Vector128<int>.Indices);
            var here = Vector256.Create(start) + four;
            var hereWanted = Vector256.LessThan(here, Vector256.Create(rightEnd));
            var aboveWanted = Vector256.LessThan(Vector256.Create(aboveStart) + four, Vector256.Create(aboveEnd));
            var halves = Vector256.Create(Vector128<int>.Zero, Vector128<int>.One);
            for (var i = start; i < end; i += 2)
            {
                // The upper half holds the next shape, or nothing past the cell's last.
                var probes = Vector256.Create(i) + halves;
                var real = Vector256.LessThan(probes, Vector256.Create(end));
                var probe = TwoProbesAt<TTest>(i);
                TestFourTwice<TTest>(probe, start, real & hereWanted & Vector256.GreaterThan(here, probes));
                TestFourTwice<TTest>(probe, aboveStart, real & aboveWanted);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void TestFourTwice<TTest>(in Probe probe, int from, Vector256<int> wanted)
            where TTest : struct, ITest
        {
            var tag = Vector256.Create(Vector128.LoadUnsafe(ref tags, (nuint)from));
            var hits = Hits<TTest>(probe, from, tag, wanted, fourTwice: true);
            ref var lanes = ref Unsafe.Add(ref packing, hits);
            Vector256.ShuffleNative(OriginsOf<TTest>(tag), lanes).StoreUnsafe(ref secondAt, (nuint)queued);
            Vector256.ShuffleNative(probe.Origin, lanes).StoreUnsafe(ref firstAt, (nuint)queued);
            queued += BitOperations.PopCount(hits);
        }

        /// <summary>The filed shapes at sorted positions <paramref name="i"/> (lower half) and the one after it (upper half).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly Probe TwoProbesAt<TTest>(int i)
            where TTest : struct, ITest
        {
            var lower = ProbeAt<TTest>(i);
            var upper = ProbeAt<TTest>(i + 1);
            return new Probe(
                Vector256.Create(lower.MinX.GetLower(), upper.MinX.GetLower()),
                Vector256.Create(lower.MaxX.GetLower(), upper.MaxX.GetLower()),
                Vector256.Create(lower.MinY.GetLower(), upper.MinY.GetLower()),
                Vector256.Create(lower.MaxY.GetLower(), upper.MaxY.GetLower()),
                Vector256.Create(lower.MinZ.GetLower(), upper.MinZ.GetLower()),
                Vector256.Create(lower.MaxZ.GetLower(), upper.MaxZ.GetLower()),
                Vector256.Create(lower.Wants.GetLower(), upper.Wants.GetLower()),
                Vector256.Create(lower.Origin.GetLower(), upper.Origin.GetLower()));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Candidates(ref float column, nuint at, bool fourTwice) =>
            fourTwice ? Vector256.Create(Vector128.LoadUnsafe(ref column, at)) : Vector256.LoadUnsafe(ref column, at);

        /// <summary>Queues the candidates at <paramref name="from"/> and the seven after it that are <paramref name="wanted"/> and that <paramref name="probe"/> can touch.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void TestEight<TTest>(in Probe probe, int from, Vector256<int> wanted)
            where TTest : struct, ITest
        {
            var tag = Vector256.LoadUnsafe(ref tags, (nuint)from);
            var hits = Hits<TTest>(probe, from, tag, wanted);
            var origins = OriginsOf<TTest>(tag);
            Vector256.ShuffleNative(origins, Unsafe.Add(ref packing, hits)).StoreUnsafe(ref secondAt, (nuint)queued);
            probe.Origin.StoreUnsafe(ref firstAt, (nuint)queued);
            queued += BitOperations.PopCount(hits);
        }

        /// <summary>
        /// Queues every candidate of the sorted run [<paramref name="from"/>, <paramref name="to"/>)
        /// that <paramref name="probe"/> can touch, eight at a time, in run order. The queue must
        /// have room for the whole run (see <see cref="Reserve"/>).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void TestRun<TTest>(in Probe probe, int from, int to)
            where TTest : struct, ITest
        {
            var end = Vector256.Create(to);
            var lanes = Vector256.Create(from) + Vector256<int>.Indices;
            for (var j = from; j < to; j += Lanes)
            {
                // Lanes past the run's end are cut without a branch: how long a run is, is a coin toss.
                TestEight<TTest>(probe, j, Vector256.LessThan(lanes, end));
                lanes += Vector256.Create(Lanes);
            }
        }

        /// <summary>As <see cref="TestRun{TTest}(in Probe, int, int)"/>, counting only the candidates filed in cell (<paramref name="cx"/>, <paramref name="cz"/>), handing pairs on as the queue fills.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void TestRun<TTest, TSink>(in Probe probe, int from, int to, int cx, int cz, ref TSink sink)
            where TTest : struct, ITest
            where TSink : struct, IPairSink
        {
            var column = Vector256.Create(cx);
            var row = Vector256.Create(cz);
            for (var j = from; j < to; j += Lanes)
            {
                var at = (nuint)j;
                var tag = Vector256.LoadUnsafe(ref tags, at);
                var inCell = Vector256.Equals(Vector256.LoadUnsafe(ref cellX, at), column) & Vector256.Equals(Vector256.LoadUnsafe(ref cellZ, at), row);
                Queue(probe, j, OriginsOf<TTest>(tag), Hits<TTest>(probe, j, tag, inCell), to, ref sink);
            }
        }

        /// <summary>
        /// Queues every filed shape that each of <paramref name="probes"/> (large ones, not
        /// filed) can touch, reading the shapes in the order given and each eight of them once
        /// for all the probes: a shape is filed while its footprint is not below zero.
        /// </summary>
        public void TestFiled<TSink>(ReadOnlySpan<Probe> probes, ShapeBounds shapes, float[] footprints, ref TSink sink)
            where TSink : struct, IPairSink
        {
            var count = shapes.Count;
            var any = Vector256.Create(AnyBit);
            var touchBits = Vector256.Create(TouchBits);
            ref var shapeMinX = ref MemoryMarshal.GetArrayDataReference(shapes.MinX);
            ref var shapeMaxX = ref MemoryMarshal.GetArrayDataReference(shapes.MaxX);
            ref var shapeMinY = ref MemoryMarshal.GetArrayDataReference(shapes.MinY);
            ref var shapeMaxY = ref MemoryMarshal.GetArrayDataReference(shapes.MaxY);
            ref var shapeMinZ = ref MemoryMarshal.GetArrayDataReference(shapes.MinZ);
            ref var shapeMaxZ = ref MemoryMarshal.GetArrayDataReference(shapes.MaxZ);
            ref var flags = ref MemoryMarshal.GetArrayDataReference(shapes.Flags);
            ref var filed = ref MemoryMarshal.GetArrayDataReference(footprints);

            // The queue's end and columns in locals: through this struct, every add would wait on the last one's store.
            var n = queued;
            ref var firstEnd = ref firstAt;
            ref var secondEnd = ref secondAt;
            var need = probes.Length * Lanes;
            var j = 0;
            for (; j + Lanes <= count; j += Lanes)
            {
                if (n > room - need)
                {
                    queued = n;
                    Reserve(need, ref sink);
                    n = queued;
                    firstEnd = ref firstAt;
                    secondEnd = ref secondAt;
                }

                var at = (nuint)j;
                var candidateMinX = Vector256.LoadUnsafe(ref shapeMinX, at);
                var candidateMaxX = Vector256.LoadUnsafe(ref shapeMaxX, at);
                var candidateMinY = Vector256.LoadUnsafe(ref shapeMinY, at);
                var candidateMaxY = Vector256.LoadUnsafe(ref shapeMaxY, at);
                var candidateMinZ = Vector256.LoadUnsafe(ref shapeMinZ, at);
                var candidateMaxZ = Vector256.LoadUnsafe(ref shapeMaxZ, at);
                var isFiled = ~Vector256.LessThan(Vector256.LoadUnsafe(ref filed, at), Vector256<float>.Zero).AsInt32();
                var kinds = (Vector256.LoadUnsafe(ref flags, at) & touchBits) | any;
                var origins = Vector256.Create(j) + Vector256<int>.Indices;
                foreach (ref readonly var probe in probes)
                {
                    var inside =
                        Vector256.LessThanOrEqual(candidateMinX, probe.MaxX) &
                        Vector256.LessThanOrEqual(probe.MinX, candidateMaxX) &
                        Vector256.LessThanOrEqual(candidateMinZ, probe.MaxZ) &
                        Vector256.LessThanOrEqual(probe.MinZ, candidateMaxZ) &
                        Vector256.LessThanOrEqual(candidateMinY, probe.MaxY) &
                        Vector256.LessThanOrEqual(probe.MinY, candidateMaxY);
                    var hits = (inside.AsInt32() & isFiled & ~Vector256.Equals(kinds & probe.Wants, Vector256<int>.Zero)).ExtractMostSignificantBits();
                    Vector256.ShuffleNative(origins, Unsafe.Add(ref packing, hits)).StoreUnsafe(ref secondEnd, (nuint)n);
                    probe.Origin.StoreUnsafe(ref firstEnd, (nuint)n);
                    n += BitOperations.PopCount(hits);
                }
            }

            queued = n;

            for (; j < count; j++)
            {
                if (footprints[j] < 0f)
                {
                    continue;
                }

                foreach (ref readonly var probe in probes)
                {
                    var big = probe.Origin.ToScalar();
                    if (shapes.Overlap(big, j) && PairFilter.CanInteract(shapes.Flags[big], shapes.Flags[j]))
                    {
                        Queue(big, j, ref sink);
                    }
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Queue<TSink>(in Probe probe, int j, Vector256<int> origins, uint hits, int to, ref TSink sink)
            where TSink : struct, IPairSink
        {
            if (queued > room - Lanes)
            {
                Hand(first, second, queued, ref sink);
                queued = 0;
            }

            // Lanes past the run's end are cut without a branch: how long a run is, is a coin toss.
            hits &= (1u << Math.Min(to - j, Lanes)) - 1;
            Vector256.ShuffleNative(origins, Unsafe.Add(ref packing, hits)).StoreUnsafe(ref secondAt, (nuint)queued);
            probe.Origin.StoreUnsafe(ref firstAt, (nuint)queued);
            queued += BitOperations.PopCount(hits);
        }

        public void Queue<TSink>(int a, int b, ref TSink sink)
            where TSink : struct, IPairSink
        {
            if (queued == room)
            {
                Hand(first, second, queued, ref sink);
                queued = 0;
            }

            first[queued] = a;
            second[queued++] = b;
        }

        public void Flush<TSink>(ref TSink sink)
            where TSink : struct, IPairSink
        {
            Hand(first, second, queued, ref sink);
            queued = 0;
        }

        // Static, so a flush in the middle of a run does not pin the search's state to memory.
        private static void Hand<TSink>(int[] first, int[] second, int count, ref TSink sink)
            where TSink : struct, IPairSink =>
            sink.Add(first.AsSpan(0, count), second.AsSpan(0, count));

        private static (int[] First, int[] Second) Widen(ContactGrid grid, int count)
        {
            var size = Math.Max(count, 2 * (grid.queuedFirst.Length - Lanes)) + Lanes;
            grid.queuedFirst = new int[size];
            grid.queuedSecond = new int[size];
            return (grid.queuedFirst, grid.queuedSecond);
        }

        /// <summary>Bit k set: the sorted shape at <paramref name="j"/> + k (tagged <paramref name="tag"/>, lane k set in <paramref name="wanted"/>) overlaps the probe's bounds and can touch it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly uint Hits<TTest>(in Probe probe, int j, Vector256<int> tag, Vector256<int> wanted, bool fourTwice = false)
            where TTest : struct, ITest
        {
            var at = (nuint)j;
            var inside =
                wanted.AsSingle() &
                Vector256.LessThanOrEqual(Candidates(ref minX, at, fourTwice), probe.MaxX) &
                Vector256.LessThanOrEqual(probe.MinX, Candidates(ref maxX, at, fourTwice)) &
                Vector256.LessThanOrEqual(Candidates(ref minZ, at, fourTwice), probe.MaxZ) &
                Vector256.LessThanOrEqual(probe.MinZ, Candidates(ref maxZ, at, fourTwice));
            if (!TTest.HeightsAndKinds)
            {
                return inside.ExtractMostSignificantBits();
            }

            inside &=
                Vector256.LessThanOrEqual(Candidates(ref minY, at, fourTwice), probe.MaxY) &
                Vector256.LessThanOrEqual(probe.MinY, Candidates(ref maxY, at, fourTwice));
            var kind = tag & probe.Wants;
            var touches = ~Vector256.Equals(kind, Vector256<int>.Zero);
            return (inside.AsInt32() & touches).ExtractMostSignificantBits();
        }
    }

    /// <summary>One shape's bounds, wanted kinds and index, in every lane, to test against a run of candidates.</summary>
    private readonly struct Probe
    {
        public readonly Vector256<float> MinX;
        public readonly Vector256<float> MaxX;
        public readonly Vector256<float> MinY;
        public readonly Vector256<float> MaxY;
        public readonly Vector256<float> MinZ;
        public readonly Vector256<float> MaxZ;
        public readonly Vector256<int> Wants;
        public readonly Vector256<int> Origin;

        public Probe(Vector256<float> minX, Vector256<float> maxX, Vector256<float> minY, Vector256<float> maxY, Vector256<float> minZ, Vector256<float> maxZ, Vector256<int> wants, Vector256<int> origin)
        {
            MinX = minX;
            MaxX = maxX;
            MinY = minY;
            MaxY = maxY;
            MinZ = minZ;
            MaxZ = maxZ;
            Wants = wants;
            Origin = origin;
        }

        /// <summary>A filed shape, by its bounds, tag and index in the list given.</summary>
        public Probe(float minX, float maxX, float minY, float maxY, float minZ, float maxZ, int tag, int origin)
        {
            MinX = Vector256.Create(minX);
            MaxX = Vector256.Create(maxX);
            MinY = Vector256.Create(minY);
            MaxY = Vector256.Create(maxY);
            MinZ = Vector256.Create(minZ);
            MaxZ = Vector256.Create(maxZ);
            Wants = Vector256.Create(WantsOf(tag));
            Origin = Vector256.Create(origin);
        }

        /// <summary>Shape <paramref name="i"/> of the list given, filed or not.</summary>
        public Probe(ShapeBounds shapes, int i)
        {
            MinX = Vector256.Create(shapes.MinX[i]);
            MaxX = Vector256.Create(shapes.MaxX[i]);
            MinY = Vector256.Create(shapes.MinY[i]);
            MaxY = Vector256.Create(shapes.MaxY[i]);
            MinZ = Vector256.Create(shapes.MinZ[i]);
            MaxZ = Vector256.Create(shapes.MaxZ[i]);
            Wants = Vector256.Create(WantsOf(shapes.Flags[i]));
            Origin = Vector256.Create(i);
        }
    }

    /// <summary>Whether the measuring pass keeps each block's figures.</summary>
    private interface IBlocks
    {
        static abstract bool Kept { get; }
    }

    private struct KeptBlocks : IBlocks
    {
        public static bool Kept => true;
    }

    private struct NoBlocks : IBlocks
    {
        public static bool Kept => false;
    }

    /// <summary>What a candidate is tested on besides its ground bounds.</summary>
    private interface ITest
    {
        /// <summary>Whether heights and what the two shapes can touch need testing.</summary>
        static abstract bool HeightsAndKinds { get; }
    }

    /// <summary>Shapes of every height and kind.</summary>
    private struct FullTest : ITest
    {
        public static bool HeightsAndKinds => true;
    }

    /// <summary>
    /// A crowd on one level: every filed shape's height range holds a common level and each is a
    /// trigger or a controller, so any two overlap in height and can touch; ground bounds decide.
    /// </summary>
    private struct GroundTest : ITest
    {
        public static bool HeightsAndKinds => false;
    }

    /// <summary>
    /// How many shapes are filed, the widest footprint among them, the span of their centres and
    /// whether they stand on one level: gathered eight at a time, then folded and finished one
    /// shape at a time.
    /// </summary>
    private struct FiledExtent
    {
        public int Filed;
        public float Widest;
        public float LowX;
        public float HighX;
        public float LowZ;
        public float HighZ;
        private Vector256<int> filedLanes;
        private Vector256<float> widestLanes;
        private Vector256<float> lowXLanes;
        private Vector256<float> highXLanes;
        private Vector256<float> lowZLanes;
        private Vector256<float> highZLanes;
        private Vector256<float> topLowLanes;
        private Vector256<float> bottomHighLanes;
        private Vector256<int> offLevelLanes;
        private float topLow;
        private float bottomHigh;
        private bool offLevel;

        public static FiledExtent Empty => new()
        {
            lowXLanes = Vector256.Create(float.MaxValue),
            lowZLanes = Vector256.Create(float.MaxValue),
            highXLanes = Vector256.Create(float.MinValue),
            highZLanes = Vector256.Create(float.MinValue),
            topLowLanes = Vector256.Create(float.MinValue),
            bottomHighLanes = Vector256.Create(float.MaxValue),
        };

        /// <summary>
        /// Whether every two filed shapes overlap in height (the highest bottom is not above the
        /// lowest top) and can touch (each is a trigger or a controller).
        /// </summary>
        public readonly bool OneLevel => !offLevel && topLow <= bottomHigh;

        /// <summary>Eight shapes; lanes set in <paramref name="skip"/> are not filed and must have a footprint of 0.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(Vector256<float> skip, Vector256<float> footprint, Vector256<float> x, Vector256<float> z)
        {
            filedLanes -= ~skip.AsInt32();
            widestLanes = Vector256.MaxNative(widestLanes, footprint);
            lowXLanes = Vector256.MinNative(lowXLanes, Vector256.ConditionalSelect(skip, lowXLanes, x));
            highXLanes = Vector256.MaxNative(highXLanes, Vector256.ConditionalSelect(skip, highXLanes, x));
            lowZLanes = Vector256.MinNative(lowZLanes, Vector256.ConditionalSelect(skip, lowZLanes, z));
            highZLanes = Vector256.MaxNative(highZLanes, Vector256.ConditionalSelect(skip, highZLanes, z));
        }

        /// <summary>The heights and flags of the eight shapes given to <see cref="Add(Vector256{float}, Vector256{float}, Vector256{float}, Vector256{float})"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddHeights(Vector256<float> skip, Vector256<float> minY, Vector256<float> maxY, Vector256<int> flags)
        {
            topLowLanes = Vector256.MaxNative(topLowLanes, Vector256.ConditionalSelect(skip, topLowLanes, minY));
            bottomHighLanes = Vector256.MinNative(bottomHighLanes, Vector256.ConditionalSelect(skip, bottomHighLanes, maxY));

            // A height range that is not one (unordered, or not a number) rules the level out too.
            var off = ~Vector256.LessThanOrEqual(minY, maxY).AsInt32() | Vector256.Equals(flags & Vector256.Create(TouchBits), Vector256<int>.Zero);
            offLevelLanes |= Vector256.AndNot(off, skip.AsInt32());
        }

        /// <summary>The widest footprint among the lanes, before <see cref="Fold"/>.</summary>
        public readonly float WidestOfLanes => Max(widestLanes);

        /// <summary>Takes in another's lanes, before <see cref="Fold"/>.</summary>
        public void Merge(in FiledExtent other)
        {
            filedLanes += other.filedLanes;
            widestLanes = Vector256.MaxNative(widestLanes, other.widestLanes);
            lowXLanes = Vector256.MinNative(lowXLanes, other.lowXLanes);
            highXLanes = Vector256.MaxNative(highXLanes, other.highXLanes);
            lowZLanes = Vector256.MinNative(lowZLanes, other.lowZLanes);
            highZLanes = Vector256.MaxNative(highZLanes, other.highZLanes);
            topLowLanes = Vector256.MaxNative(topLowLanes, other.topLowLanes);
            bottomHighLanes = Vector256.MinNative(bottomHighLanes, other.bottomHighLanes);
            offLevelLanes |= other.offLevelLanes;
        }

        /// <summary>Ends the eight-at-a-time part: the lanes become the figures.</summary>
        public void Fold()
        {
            Filed = Vector256.Sum(filedLanes);
            Widest = Max(widestLanes);
            LowX = Min(lowXLanes);
            HighX = Max(highXLanes);
            LowZ = Min(lowZLanes);
            HighZ = Max(highZLanes);
            topLow = Max(topLowLanes);
            bottomHigh = Min(bottomHighLanes);
            offLevel = offLevelLanes != Vector256<int>.Zero;
        }

        /// <summary>One filed shape, after <see cref="Fold"/>.</summary>
        public void Add(float footprint, float x, float z)
        {
            Filed++;
            Widest = MathF.Max(Widest, footprint);
            LowX = MathF.Min(LowX, x);
            HighX = MathF.Max(HighX, x);
            LowZ = MathF.Min(LowZ, z);
            HighZ = MathF.Max(HighZ, z);
        }

        /// <summary>The height and flags of the one shape given to <see cref="Add(float, float, float)"/>.</summary>
        public void AddHeights(float minY, float maxY, int flags)
        {
            topLow = MathF.Max(topLow, minY);
            bottomHigh = MathF.Min(bottomHigh, maxY);
            offLevel |= !(minY <= maxY) || (flags & TouchBits) == 0;
        }

        private static float Min(Vector256<float> lanes)
        {
            var pairs = Vector128.MinNative(lanes.GetLower(), lanes.GetUpper());
            return MathF.Min(MathF.Min(pairs[0], pairs[1]), MathF.Min(pairs[2], pairs[3]));
        }

        private static float Max(Vector256<float> lanes)
        {
            var pairs = Vector128.MaxNative(lanes.GetLower(), lanes.GetUpper());
            return MathF.Max(MathF.Max(pairs[0], pairs[1]), MathF.Max(pairs[2], pairs[3]));
        }
    }
}
