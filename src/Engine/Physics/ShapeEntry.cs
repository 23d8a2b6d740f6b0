using System.Numerics;

namespace Stickmob.Engine.Physics;

/// <summary>
/// A shape as a physics step files it for the exact tests of two rounded shapes, in one
/// 36-byte record; its bounds go to <see cref="ShapeBounds"/> and boxes keep their full
/// <see cref="Shape"/> beside it.
/// </summary>
internal struct ShapeEntry
{
    /// <summary>Set in <see cref="Flags"/> for a box, whose exact tests need the full shape.</summary>
    public const int BoxFlag = 4;

    /// <summary>Set in <see cref="Flags"/> for a shape that touches nothing (see <see cref="ShapeKind.None"/>).</summary>
    public const int NoneFlag = 8;

    public Vector3 Center;
    public float Radius;
    public Vector3 HalfSegment;
    public int Owner;
    public int Flags;

    /// <summary>Fills the record in place from <paramref name="shape"/>.</summary>
    public void Set(in Shape shape)
    {
        Center = shape.Center;
        Radius = shape.Radius;
        HalfSegment = shape.HalfSegment;
        Owner = shape.Owner;
        Flags = shape.Flags | shape.Kind switch
        {
            ShapeKind.Box => BoxFlag,
            ShapeKind.None => NoneFlag,
            _ => 0,
        };
    }
}
