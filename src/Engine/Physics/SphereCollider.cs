using System.Numerics;

namespace Stickmob.Engine.Physics;

/// <summary>A ball of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    private protected override void WriteShape(in Matrix4x4 toWorld, ref Shape shape)
    {
        // The root of the largest squared length is the largest length: one root instead of three.
        var scale = MathF.Sqrt(MathF.Max(Row(toWorld, 0).LengthSquared(), MathF.Max(Row(toWorld, 1).LengthSquared(), Row(toWorld, 2).LengthSquared())));
        shape.SetRounded(Vector3.Transform(center, toWorld), Vector3.Zero, MathF.Abs(radius) * scale);
    }
}
