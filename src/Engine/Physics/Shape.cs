using System.Numerics;

namespace Stickmob.Engine.Physics;

/// <summary>
/// A collider's shape in world space, taken from its transform: a segment with a radius
/// (a sphere is a segment of length 0, a capsule a longer one) or an oriented box.
/// </summary>
internal struct Shape
{
    public const int TriggerFlag = 1;
    public const int SolidControllerFlag = 2;

    // What the contact search reads comes first, within 64 bytes; box axes follow.

    /// <summary>World bounds, axis aligned.</summary>
    public Vector3 Min;
    public int Flags;
    public Vector3 Max;
    public ShapeKind Kind;

    /// <summary>Centre of the sphere, the capsule or the box.</summary>
    public Vector3 Center;
    public float Radius;

    /// <summary>Capsule: its segment runs from Center - HalfSegment to Center + HalfSegment.</summary>
    public Vector3 HalfSegment;

    /// <summary>The object the shape belongs to, as a number: two shapes of one object never touch.</summary>
    public int Owner;

    /// <summary>Box: unit axes and half sizes along them.</summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    public readonly Vector3 SegmentStart => Center - HalfSegment;

    public readonly Vector3 SegmentEnd => Center + HalfSegment;

    public static Shape Rounded(Vector3 center, Vector3 halfSegment, float radius)
    {
        var shape = default(Shape);
        shape.SetRounded(center, halfSegment, radius);
        return shape;
    }

    public void SetRounded(Vector3 center, Vector3 halfSegment, float radius)
    {
        var reach = Vector3.Abs(halfSegment) + new Vector3(radius);
        Kind = ShapeKind.Rounded;
        Center = center;
        HalfSegment = halfSegment;
        Radius = radius;
        Min = center - reach;
        Max = center + reach;
        DropIfNotFinite();
    }

    public void SetBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        var reach = (Vector3.Abs(axisX) * half.X) + (Vector3.Abs(axisY) * half.Y) + (Vector3.Abs(axisZ) * half.Z);
        Kind = ShapeKind.Box;
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
        Min = center - reach;
        Max = center + reach;
        DropIfNotFinite();
    }

    public readonly bool BoundsOverlap(in Shape other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X &&
        Min.Y <= other.Max.Y && other.Min.Y <= Max.Y &&
        Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;

    /// <summary>Box: a world point in the box's own frame (centre at the origin, axes along x, y, z).</summary>
    public readonly Vector3 ToBoxFrame(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToBoxFrameDirection(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public readonly Vector3 FromBoxFrameDirection(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    // An object sent to infinity or NaN by bad data touches nothing rather than poisoning the grid.
    private void DropIfNotFinite()
    {
        if (!float.IsFinite(Min.X + Min.Y + Min.Z + Max.X + Max.Y + Max.Z))
        {
            Kind = ShapeKind.None;
        }
    }
}
