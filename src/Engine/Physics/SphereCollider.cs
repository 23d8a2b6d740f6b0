using System.Numerics;

namespace Stickmob.Engine.Physics;

/// <summary>A ball of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    private protected override void WriteShape(in Matrix4x4 toWorld, ref Shape shape)
    {
        var scale = MathF.Max(Row(toWorld, 0).Length(), MathF.Max(Row(toWorld, 1).Length(), Row(toWorld, 2).Length()));
        shape.SetRounded(Vector3.Transform(center, toWorld), Vector3.Zero, MathF.Abs(radius) * scale);
    }
}
