using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// How many shapes are filed, the widest footprint among them, the span of their centres and
/// whether they stand on one level: collected eight lanes at a time, then folded and finished one
/// shape at a time.
/// </summary>
internal struct FiledShapeFigures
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

    public static FiledShapeFigures Empty => new()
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
        var off = ~Vector256.LessThanOrEqual(minY, maxY).AsInt32() | Vector256.Equals(flags & Vector256.Create(ShapeTag.TouchBits), Vector256<int>.Zero);
        offLevelLanes |= Vector256.AndNot(off, skip.AsInt32());
    }

    /// <summary>The widest footprint among the lanes, before <see cref="Fold"/>.</summary>
    public readonly float WidestOfLanes => Max(widestLanes);

    /// <summary>Takes in another's lanes, before <see cref="Fold"/>.</summary>
    public void Merge(in FiledShapeFigures other)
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
        offLevel |= !(minY <= maxY) || (flags & ShapeTag.TouchBits) == 0;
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
