using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// The contact grid's cells: how they are laid out on the ground (row by row, or hashed), and
/// a counting sort of the shapes into them, which leaves the filed shapes' bounds and tags in
/// cell order for the search to read. The grid measures the shapes; this files them.
/// </summary>
internal sealed class CellSort
{
    private const int CellLimit = 1 << 20;
    private const int Lanes = 8;

    // A scattered field's cells are summed in groups of eight, and only the groups that hold a
    // shape: beyond this many cells per filed shape, that beats summing every cell.
    private const int GroupCells = 8;
    private const long ScatteredCells = 4;

    // How many groups' flags are read at once.
    private const int GroupScan = 4 * Lanes;

    // What the grid measured of the shapes given: footprints (below zero for one not filed) and ground centres.
    private float[] footprints = [];
    private float[] centersX = [];
    private float[] centersZ = [];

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

    // The occupied cells of the row layout, in cell order, so empty ones cost no visit.
    private int[] occupied = new int[256 + Lanes];
    private int occupiedCount;
    private int[] bucketStart = new int[34];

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
    private float denseOriginX;
    private float denseOriginZ;
    private int denseWidth;
    private int denseArea;

    /// <summary>Cell edge of the last layout chosen, in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    /// <summary>Laid out row by row (with an empty border), rather than hashed.</summary>
    public bool Dense => dense;

    /// <summary>Cells in a row of the row layout, the border included.</summary>
    public int Width => denseWidth;

    /// <summary>The row layout's occupied cells, in cell order; <see cref="OccupiedCount"/> of them are set.</summary>
    public int[] Occupied => occupied;

    public int OccupiedCount => occupiedCount;

    /// <summary>Where each cell of the row layout starts in cell order, one place up: cell c runs from place c to place c + 1.</summary>
    public int[] RowStarts => rowStarts;

    /// <summary>Where each hashed bucket starts in cell order; bucket b runs to where b + 1 starts.</summary>
    public int[] BucketStart => bucketStart;

    public float[] MinX => minX;

    public float[] MaxX => maxX;

    public float[] MinY => minY;

    public float[] MaxY => maxY;

    public float[] MinZ => minZ;

    public float[] MaxZ => maxZ;

    /// <summary>The filed shapes' tags (see <see cref="ShapeTag"/>), or on one level their indices.</summary>
    public int[] Tags => tags;

    /// <summary>The hashed layout's cell of each filed shape.</summary>
    public int[] CellX => sortedCellX;

    public int[] CellZ => sortedCellZ;

    /// <summary>Makes room for <paramref name="count"/> shapes.</summary>
    public void Grow(int count)
    {
        if (bucketOf.Length < count)
        {
            var size = Math.Max(count, bucketOf.Length * 2);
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
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Load(float[] values, nuint at) =>
        Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(values), at);

    public static int Cell(float coordinate, float inverse) =>
        (int)Math.Clamp(MathF.Floor(coordinate * inverse), -CellLimit, CellLimit);

    /// <summary>
    /// Row by row when the occupied cells span a compact area, hashed otherwise. Rows count
    /// from the lowest centre, so a compact shape's cell needs no rounding down or clamping.
    /// </summary>
    public void ChooseLayout(float cellSize, int filed, float lowX, float highX, float lowZ, float highZ)
    {
        CellSize = cellSize;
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

    /// <summary>
    /// Files the <paramref name="filed"/> shapes of <paramref name="shapes"/> whose footprint
    /// (as measured, one per shape) is not below zero, by their ground centres, in the layout
    /// chosen. Returns how many buckets the search visits.
    /// </summary>
    public int Sort<TTest>(ShapeBounds shapes, int filed, float[] footprints, float[] centersX, float[] centersZ)
        where TTest : struct, ICandidateTest
    {
        this.footprints = footprints;
        this.centersX = centersX;
        this.centersZ = centersZ;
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
        where TTest : struct, ICandidateTest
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
        ref var packing = ref MemoryMarshal.GetArrayDataReference(LanePacking.Eight);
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

            // An in-register prefix sum (Hillis–Steele scan): lanes shifted up one, two and four places, zeros shifted in.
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
    /// cells on the way, branch-free (a left-pack by shuffle): most cells of a scattered field are empty. Returns how
    /// many are occupied.
    /// </summary>
    private int SumAndListOccupied(int bucketCount)
    {
        ref var counts = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bucketStart), 1);
        ref var cells = ref MemoryMarshal.GetArrayDataReference(occupied);
        ref var packing = ref MemoryMarshal.GetArrayDataReference(LanePacking.Four);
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

            // An in-register prefix sum: lanes shifted up one and two places, zeros shifted in.
            inCell += Vector128.Shuffle(inCell, Vector128.Create(4, 0, 1, 2));
            inCell += Vector128.Shuffle(inCell, Vector128.Create(4, 4, 0, 1));
            running += inCell;
            running.StoreUnsafe(ref counts, (nuint)b);

            // Broadcast the last lane, without a round trip through memory.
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
    /// cell, and incrementing the same count twice in a row is a read-after-write dependency
    /// through memory (a store-to-load forwarding wait on every member), so an equal pair is
    /// counted in registers. Shapes that are not filed count at place 0, which is cleared after.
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
        where TTest : struct, ICandidateTest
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
                Unsafe.Add(ref filedTags, Unsafe.Add(ref starts, bucket) + Unsafe.Add(ref ranks, i)) = TTest.HeightsAndKinds ? ShapeTag.Of(i, Unsafe.Add(ref flags, i)) : i;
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
            var i = ShapeTag.OriginOf<TTest>(Unsafe.Add(ref filedTags, k));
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
                var i = ShapeTag.OriginOf<TTest>(tags[k]);
                sortedCellX[k] = Cell(centersX[i], inverse);
                sortedCellZ[k] = Cell(centersZ[i], inverse);
            }
        }
    }

    public int HashedBucket(int cx, int cz) => (int)(Hash(cx, cz) & bucketMask);


    private static uint Hash(int cx, int cz)
    {
        var h = ((uint)cx * 0x9E3779B1u) ^ ((uint)cz * 0x85EBCA77u);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        return h ^ (h >> 12);
    }
}
