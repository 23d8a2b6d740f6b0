using System.Numerics;

namespace Stickmob.Engine.Physics;

/// <summary>
/// A capsule of <see cref="radius"/> whose total length, end caps included, is
/// <see cref="height"/> along <see cref="direction"/>; a height below twice the radius makes it a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleDirection direction = CapsuleDirection.Y;

    private protected override void WriteShape(in Matrix4x4 toWorld, ref Shape shape)
    {
        if (direction is >= CapsuleDirection.X and <= CapsuleDirection.Z)
        {
            WriteCapsule(toWorld, radius, height, (int)direction, ref shape);
        }
    }
}
