using System.Numerics;

namespace Stickmob.Engine.Physics;

/// <summary>
/// The body of a walking character: an upright capsule (<see cref="radius"/>, total
/// <see cref="height"/>). Solid controllers on active objects never stay inside one another:
/// every physics step pushes overlapping pairs apart along their contact normal, half each.
/// </summary>
public sealed class CharacterController : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    private protected override void WriteShape(in Matrix4x4 toWorld, ref Shape shape) => WriteCapsule(toWorld, radius, height, 1, ref shape);
}
