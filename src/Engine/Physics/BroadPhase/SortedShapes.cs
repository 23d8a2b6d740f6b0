using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// The filed shapes in cell order and the queue of found pairs, as plain references, so the
/// JIT keeps them in registers instead of reloading fields at every test.
/// </summary>
internal ref struct SortedShapes
{
    private const int Lanes = 8;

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
    private readonly PairQueue queue;
    private int[] first;
    private int[] second;
    private ref int firstAt;
    private ref int secondAt;
    private int room;
    private int queued;

    public SortedShapes(CellSort cells, PairQueue queue)
    {
        minX = ref MemoryMarshal.GetArrayDataReference(cells.MinX);
        maxX = ref MemoryMarshal.GetArrayDataReference(cells.MaxX);
        minY = ref MemoryMarshal.GetArrayDataReference(cells.MinY);
        maxY = ref MemoryMarshal.GetArrayDataReference(cells.MaxY);
        minZ = ref MemoryMarshal.GetArrayDataReference(cells.MinZ);
        maxZ = ref MemoryMarshal.GetArrayDataReference(cells.MaxZ);
        tags = ref MemoryMarshal.GetArrayDataReference(cells.Tags);
        cellX = ref MemoryMarshal.GetArrayDataReference(cells.CellX);
        cellZ = ref MemoryMarshal.GetArrayDataReference(cells.CellZ);
        packing = ref MemoryMarshal.GetArrayDataReference(LanePacking.Eight);
        this.queue = queue;
        first = queue.First;
        second = queue.Second;
        firstAt = ref MemoryMarshal.GetArrayDataReference(first);
        secondAt = ref MemoryMarshal.GetArrayDataReference(second);
        room = first.Length - PairQueue.Spare;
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
                queue.Widen(count);
                (first, second) = (queue.First, queue.Second);
                firstAt = ref MemoryMarshal.GetArrayDataReference(first);
                secondAt = ref MemoryMarshal.GetArrayDataReference(second);
                room = first.Length - PairQueue.Spare;
            }
        }
    }

    /// <summary>The filed shape at sorted position <paramref name="i"/>, with its heights only if they are tested.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ShapeInEveryLane ShapeAt<TTest>(int i)
        where TTest : struct, ICandidateTest
    {
        var tag = Unsafe.Add(ref tags, i);
        return new ShapeInEveryLane(
            Unsafe.Add(ref minX, i),
            Unsafe.Add(ref maxX, i),
            TTest.HeightsAndKinds ? Unsafe.Add(ref minY, i) : 0f,
            TTest.HeightsAndKinds ? Unsafe.Add(ref maxY, i) : 0f,
            Unsafe.Add(ref minZ, i),
            Unsafe.Add(ref maxZ, i),
            tag,
            ShapeTag.OriginOf<TTest>(tag));
    }

    /// <summary>
    /// Queues the pairs of a cell's shapes [<paramref name="start"/>, <paramref name="end"/>)
    /// with the shapes after them up to <paramref name="rightEnd"/> (at most eight) and with
    /// [<paramref name="aboveStart"/>, <paramref name="aboveEnd"/>) (at most sixteen). The
    /// queue must have room for them all.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TestSmallCell<TTest>(int start, int end, int rightEnd, int aboveStart, int aboveEnd)
        where TTest : struct, ICandidateTest
    {
        var here = Vector256.Create(start) + Vector256<int>.Indices;
        var hereWanted = Vector256.LessThan(here, Vector256.Create(rightEnd));
        var above = Vector256.Create(aboveStart) + Vector256<int>.Indices;
        var aboveWanted = Vector256.LessThan(above, Vector256.Create(aboveEnd));
        var farAboveWanted = Vector256.LessThan(above + Vector256.Create(Lanes), Vector256.Create(aboveEnd));
        var twoAbove = aboveEnd - aboveStart > Lanes;
        for (var i = start; i < end; i++)
        {
            var probe = ShapeAt<TTest>(i);
            TestAgainstEight<TTest>(probe, start, hereWanted & Vector256.GreaterThan(here, Vector256.Create(i)));
            TestAgainstEight<TTest>(probe, aboveStart, aboveWanted);
            if (twoAbove)
            {
                TestAgainstEight<TTest>(probe, aboveStart + Lanes, farAboveWanted);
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
        where TTest : struct, ICandidateTest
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
            var probe = TwoShapesAt<TTest>(i);
            TestTwoAgainstFour<TTest>(probe, start, real & hereWanted & Vector256.GreaterThan(here, probes));
            TestTwoAgainstFour<TTest>(probe, aboveStart, real & aboveWanted);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestTwoAgainstFour<TTest>(in ShapeInEveryLane probe, int from, Vector256<int> wanted)
        where TTest : struct, ICandidateTest
    {
        var tag = Vector256.Create(Vector128.LoadUnsafe(ref tags, (nuint)from));
        var hits = Hits<TTest>(probe, from, tag, wanted, fourInEachHalf: true);
        ref var lanes = ref Unsafe.Add(ref packing, hits);
        Vector256.ShuffleNative(ShapeTag.OriginsOf<TTest>(tag), lanes).StoreUnsafe(ref secondAt, (nuint)queued);
        Vector256.ShuffleNative(probe.Origin, lanes).StoreUnsafe(ref firstAt, (nuint)queued);
        queued += BitOperations.PopCount(hits);
    }

    /// <summary>The filed shapes at sorted positions <paramref name="i"/> (lower half) and the one after it (upper half).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ShapeInEveryLane TwoShapesAt<TTest>(int i)
        where TTest : struct, ICandidateTest
    {
        var lower = ShapeAt<TTest>(i);
        var upper = ShapeAt<TTest>(i + 1);
        return new ShapeInEveryLane(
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
    private static Vector256<float> Candidates(ref float column, nuint at, bool fourInEachHalf) =>
        fourInEachHalf ? Vector256.Create(Vector128.LoadUnsafe(ref column, at)) : Vector256.LoadUnsafe(ref column, at);

    /// <summary>Queues the candidates at <paramref name="from"/> and the seven after it that are <paramref name="wanted"/> and that <paramref name="probe"/> can touch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestAgainstEight<TTest>(in ShapeInEveryLane probe, int from, Vector256<int> wanted)
        where TTest : struct, ICandidateTest
    {
        var tag = Vector256.LoadUnsafe(ref tags, (nuint)from);
        var hits = Hits<TTest>(probe, from, tag, wanted);
        var origins = ShapeTag.OriginsOf<TTest>(tag);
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
    public void TestRun<TTest>(in ShapeInEveryLane probe, int from, int to)
        where TTest : struct, ICandidateTest
    {
        var end = Vector256.Create(to);
        var lanes = Vector256.Create(from) + Vector256<int>.Indices;
        for (var j = from; j < to; j += Lanes)
        {
            // Lanes past the run's end are masked off: a branch on a run's length would be mispredicted often.
            TestAgainstEight<TTest>(probe, j, Vector256.LessThan(lanes, end));
            lanes += Vector256.Create(Lanes);
        }
    }

    /// <summary>As <see cref="TestRun{TTest}(in ShapeInEveryLane, int, int)"/>, counting only the candidates filed in cell (<paramref name="cx"/>, <paramref name="cz"/>), handing pairs on as the queue fills.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TestRun<TTest, TSink>(in ShapeInEveryLane probe, int from, int to, int cx, int cz, ref TSink sink)
        where TTest : struct, ICandidateTest
        where TSink : struct, IPairSink
    {
        var column = Vector256.Create(cx);
        var row = Vector256.Create(cz);
        for (var j = from; j < to; j += Lanes)
        {
            var at = (nuint)j;
            var tag = Vector256.LoadUnsafe(ref tags, at);
            var inCell = Vector256.Equals(Vector256.LoadUnsafe(ref cellX, at), column) & Vector256.Equals(Vector256.LoadUnsafe(ref cellZ, at), row);
            Queue(probe, j, ShapeTag.OriginsOf<TTest>(tag), Hits<TTest>(probe, j, tag, inCell), to, ref sink);
        }
    }

    /// <summary>
    /// Queues every filed shape that each of <paramref name="probes"/> (large ones, not
    /// filed) can touch, reading the shapes in the order given and each eight of them once
    /// for all the probes: a shape is filed while its footprint is not below zero.
    /// </summary>
    public void TestLargeAgainstFiled<TSink>(ReadOnlySpan<ShapeInEveryLane> probes, ShapeBounds shapes, float[] footprints, ref TSink sink)
        where TSink : struct, IPairSink
    {
        var count = shapes.Count;
        var any = Vector256.Create(ShapeTag.AnyBit);
        var touchBits = Vector256.Create(ShapeTag.TouchBits);
        ref var shapeMinX = ref MemoryMarshal.GetArrayDataReference(shapes.MinX);
        ref var shapeMaxX = ref MemoryMarshal.GetArrayDataReference(shapes.MaxX);
        ref var shapeMinY = ref MemoryMarshal.GetArrayDataReference(shapes.MinY);
        ref var shapeMaxY = ref MemoryMarshal.GetArrayDataReference(shapes.MaxY);
        ref var shapeMinZ = ref MemoryMarshal.GetArrayDataReference(shapes.MinZ);
        ref var shapeMaxZ = ref MemoryMarshal.GetArrayDataReference(shapes.MaxZ);
        ref var flags = ref MemoryMarshal.GetArrayDataReference(shapes.Flags);
        ref var filed = ref MemoryMarshal.GetArrayDataReference(footprints);

        // The queue's end and columns in locals: kept in this struct's fields, every add would reload the last one's store (store-to-load forwarding on the loop's critical path).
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
    private void Queue<TSink>(in ShapeInEveryLane probe, int j, Vector256<int> origins, uint hits, int to, ref TSink sink)
        where TSink : struct, IPairSink
    {
        if (queued > room - Lanes)
        {
            Hand(first, second, queued, ref sink);
            queued = 0;
        }

        // Lanes past the run's end are masked off: a branch on a run's length would be mispredicted often.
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

    // Static, so a flush in the middle of a run does not make the search's fields address-exposed (and so never enregistered).
    private static void Hand<TSink>(int[] first, int[] second, int count, ref TSink sink)
        where TSink : struct, IPairSink =>
        sink.Add(first.AsSpan(0, count), second.AsSpan(0, count));

    /// <summary>Bit k set: the sorted shape at <paramref name="j"/> + k (tagged <paramref name="tag"/>, lane k set in <paramref name="wanted"/>) overlaps the probe's bounds and can touch it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly uint Hits<TTest>(in ShapeInEveryLane probe, int j, Vector256<int> tag, Vector256<int> wanted, bool fourInEachHalf = false)
        where TTest : struct, ICandidateTest
    {
        var at = (nuint)j;
        var inside =
            wanted.AsSingle() &
            Vector256.LessThanOrEqual(Candidates(ref minX, at, fourInEachHalf), probe.MaxX) &
            Vector256.LessThanOrEqual(probe.MinX, Candidates(ref maxX, at, fourInEachHalf)) &
            Vector256.LessThanOrEqual(Candidates(ref minZ, at, fourInEachHalf), probe.MaxZ) &
            Vector256.LessThanOrEqual(probe.MinZ, Candidates(ref maxZ, at, fourInEachHalf));
        if (!TTest.HeightsAndKinds)
        {
            return inside.ExtractMostSignificantBits();
        }

        inside &=
            Vector256.LessThanOrEqual(Candidates(ref minY, at, fourInEachHalf), probe.MaxY) &
            Vector256.LessThanOrEqual(probe.MinY, Candidates(ref maxY, at, fourInEachHalf));
        var kind = tag & probe.Wants;
        var touches = ~Vector256.Equals(kind, Vector256<int>.Zero);
        return (inside.AsInt32() & touches).ExtractMostSignificantBits();
    }
}
