using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Physics;

/// <summary>
/// Base of every collider: a shape on its object's layer, solid or a trigger, placed by its
/// object's transform with <see cref="center"/> in the object's own space. While enabled on an
/// active object it is part of the runtime's physics world (contacts and queries); otherwise
/// nothing touches it and no query finds it.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;

    /// <summary>Place in the world's collider list, -1 while not in the world.</summary>
    internal int slot = -1;

    /// <summary>Identity of this stay in the world: new on every enable, so a re-enabled collider touches anew.</summary>
    internal int id;

    /// <summary>Number of the object as the world knows it, shared by all its colliders: they never touch each other.</summary>
    internal int ownerNumber;

    /// <summary>The object's transform, kept so a physics step reads it in one hop.</summary>
    internal Transform? bodyTransform;

    private protected Collider()
    {
    }

    /// <summary>Writes the world shape now, from the transform as it stands.</summary>
    internal void WriteShape(ref Shape shape)
    {
        var owner = bodyTransform ??= SceneObject.Transform;
        shape.Kind = ShapeKind.None;
        shape.Owner = ownerNumber;
        shape.Flags = (isTrigger ? Shape.TriggerFlag : 0) | (!isTrigger && this is CharacterController ? Shape.SolidControllerFlag : 0);
        WriteShape(owner.LocalToWorld, ref shape);
    }

    /// <summary>Sets the geometry of <paramref name="shape"/>; leaves it touching nothing for a degenerate pose.</summary>
    private protected abstract void WriteShape(in Matrix4x4 toWorld, ref Shape shape);

    protected internal sealed override void OnEnabled() => Runtime.Physics.Add(this);

    protected internal sealed override void OnDisabled() => Runtime.Physics.Remove(this);

    private protected static Vector3 Row(in Matrix4x4 m, int index) => index switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    /// <summary>A capsule along one local axis, as spheres, capsules and controllers share it.</summary>
    private protected void WriteCapsule(in Matrix4x4 toWorld, float radius, float height, int axis, ref Shape shape)
    {
        var along = Row(toWorld, axis);
        var alongLength = along.Length();
        var across = MathF.Sqrt(MathF.Max(Row(toWorld, (axis + 1) % 3).LengthSquared(), Row(toWorld, (axis + 2) % 3).LengthSquared()));
        var worldRadius = MathF.Abs(radius) * across;
        var halfLength = MathF.Max((MathF.Abs(height) * alongLength * 0.5f) - worldRadius, 0f);
        var direction = alongLength > 0f ? along / alongLength : Vector3.Zero;
        shape.SetRounded(Vector3.Transform(center, toWorld), direction * halfLength, worldRadius);
    }
}
