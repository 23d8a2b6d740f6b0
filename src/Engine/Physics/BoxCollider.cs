using System.Numerics;

namespace Stickmob.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    private protected override void WriteShape(in Matrix4x4 toWorld, ref Shape shape)
    {
        var x = Row(toWorld, 0);
        var y = Row(toWorld, 1);
        var z = Row(toWorld, 2);
        var lengths = new Vector3(x.Length(), y.Length(), z.Length());
        if (lengths.X > 0f && lengths.Y > 0f && lengths.Z > 0f)
        {
            shape.SetBox(Vector3.Transform(center, toWorld), x / lengths.X, y / lengths.Y, z / lengths.Z, Vector3.Abs(size) * 0.5f * lengths);
        }
    }
}
