using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// The world pose of the parent that agent objects hang under (usually one level object
/// for a whole crowd), worked out once and reused while consecutive agents share it, so
/// reading and writing thousands of agents does not walk each one's parent chain.
/// </summary>
internal sealed class ParentSpace
{
    private Transform? parent;
    private Matrix4x4 toWorld = Matrix4x4.Identity;
    private Matrix4x4 fromWorld = Matrix4x4.Identity;
    private Quaternion rotation = Quaternion.Identity;
    private Quaternion inverseRotation = Quaternion.Identity;

    /// <summary>The parent holds its children as they are (a level object left at the origin): nothing to work out.</summary>
    private bool plain;

    /// <summary>Forgets the cached pose (the parent may have moved).</summary>
    public void Forget() => parent = null;

    public Vector3 WorldPosition(Transform transform)
    {
        var p = transform.Parent;
        if (p is null)
        {
            return transform.LocalPosition;
        }

        Use(p);
        return plain ? transform.LocalPosition : Vector3.Transform(transform.LocalPosition, toWorld);
    }

    public void SetWorldPosition(Transform transform, Vector3 world)
    {
        var p = transform.Parent;
        if (p is null)
        {
            transform.LocalPosition = world;
            return;
        }

        Use(p);
        transform.LocalPosition = plain ? world : Vector3.Transform(world, fromWorld);
    }

    public Quaternion WorldRotation(Transform transform)
    {
        var p = transform.Parent;
        if (p is null)
        {
            return transform.LocalRotation;
        }

        Use(p);
        return plain ? transform.LocalRotation : rotation * transform.LocalRotation;
    }

    public void SetWorldRotation(Transform transform, Quaternion world)
    {
        var p = transform.Parent;
        if (p is null)
        {
            transform.LocalRotation = world;
            return;
        }

        Use(p);
        transform.LocalRotation = plain ? world : inverseRotation * world;
    }

    /// <summary>
    /// Sets the world rotation <paramref name="world"/>, whose unit-length form, as a rotation
    /// setter makes it, is <paramref name="unit"/>: where world and local agree it is set as it is.
    /// </summary>
    public void SetWorldRotation(Transform transform, Quaternion world, Quaternion unit)
    {
        var p = transform.Parent;
        if (p is null)
        {
            transform.SetUnitLocalRotation(unit);
            return;
        }

        Use(p);
        if (plain)
        {
            transform.SetUnitLocalRotation(unit);
        }
        else
        {
            transform.LocalRotation = inverseRotation * world;
        }
    }

    /// <summary>True when placing <paramref name="transform"/> uses the pose held now (or none).</summary>
    public bool Places(Transform transform) => transform.Parent is null || ReferenceEquals(parent, transform.Parent);

    /// <summary>True when <paramref name="transform"/> is the cached parent (writing it moves its children).</summary>
    public bool Holds(Transform transform) => ReferenceEquals(parent, transform);

    private void Use(Transform p)
    {
        if (ReferenceEquals(parent, p))
        {
            return;
        }

        parent = p;
        toWorld = p.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out fromWorld))
        {
            // A parent scaled to nothing: positions under it cannot be placed; keep them where they are.
            fromWorld = Matrix4x4.Identity;
        }

        rotation = p.Rotation;
        inverseRotation = Quaternion.Inverse(rotation);
        plain = toWorld.IsIdentity && rotation == Quaternion.Identity;
    }
}
