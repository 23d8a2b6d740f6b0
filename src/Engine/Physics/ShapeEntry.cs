using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics;

/// <summary>
/// A shape as a physics step files it: its bounds and everything the exact tests of two
/// rounded shapes read, in one 64-byte record, so passes over thousands of them stay light
/// on memory. Boxes keep their full <see cref="Shape"/> beside it.
/// </summary>
internal struct ShapeEntry
{
    /// <summary>Set in <see cref="Flags"/> for a box, whose exact tests need the full shape.</summary>
    public const int BoxFlag = 4;

    /// <summary>Set in <see cref="Flags"/> for a shape that touches nothing (see <see cref="ShapeKind.None"/>).</summary>
    public const int NoneFlag = 8;

    public Vector3 Min;
    public int Flags;
    public Vector3 Max;

    /// <summary>Index of the shape in the list the search was given.</summary>
    public int Index;
    public Vector3 Center;
    public float Radius;
    public Vector3 HalfSegment;
    public int Owner;

    public ShapeEntry(in Shape shape, int index) => Set(shape, index);

    /// <summary>Fills the record in place from <paramref name="shape"/>, which stands at <paramref name="index"/>.</summary>
    public void Set(in Shape shape, int index)
    {
        Min = shape.Min;
        Flags = shape.Flags | shape.Kind switch
        {
            ShapeKind.Box => BoxFlag,
            ShapeKind.None => NoneFlag,
            _ => 0,
        };
        Max = shape.Max;
        Index = index;
        Center = shape.Center;
        Radius = shape.Radius;
        HalfSegment = shape.HalfSegment;
        Owner = shape.Owner;
    }

    public readonly bool TouchesNothing => (Flags & NoneFlag) != 0;

    /// <summary>Whether the bounds overlap (touching counts), the same test as <see cref="Shape.BoundsOverlap"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool BoundsOverlap(in ShapeEntry a, in ShapeEntry b)
    {
        // Min and Max each load with the int after them; only the three coordinate lanes count.
        var aMin = Unsafe.As<Vector3, Vector128<float>>(ref Unsafe.AsRef(in a.Min));
        var aMax = Unsafe.As<Vector3, Vector128<float>>(ref Unsafe.AsRef(in a.Max));
        var bMin = Unsafe.As<Vector3, Vector128<float>>(ref Unsafe.AsRef(in b.Min));
        var bMax = Unsafe.As<Vector3, Vector128<float>>(ref Unsafe.AsRef(in b.Max));
        var inside = Vector128.LessThanOrEqual(aMin, bMax) & Vector128.LessThanOrEqual(bMin, aMax);
        return (inside.ExtractMostSignificantBits() & 7) == 7;
    }
}
