/*
 * Builds a scene object, gives it a position and layer, and only then adds the collider and sets
 * its shape and trigger flag. Each builder returns the collider, through which a test can go on
 * changing it. No runtime is passed in.
 */
using System.Numerics;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Physics;

/// <summary>Small scene objects with one collider each, for the physics checks.</summary>
internal static class Bodies
{
    public static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, int layer = 0)
    {
        var collider = Place(name, position, layer).AddComponent<SphereCollider>();
        collider.radius = radius;
        collider.isTrigger = trigger;
        return collider;
    }

    /// <summary>
    /// The default angles are zero, which leaves the box aligned with the axes; the turn is applied
    /// before the collider exists.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Vector3 eulerAngles = default, bool trigger = false, int layer = 0)
    {
        var obj = Place(name, position, layer);
        obj.Transform.EulerAngles = eulerAngles;
        var collider = obj.AddComponent<BoxCollider>();
        collider.size = size;
        collider.isTrigger = trigger;
        return collider;
    }

    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, bool trigger = false)
    {
        var collider = Place(name, position, 0).AddComponent<CapsuleCollider>();
        collider.radius = radius;
        collider.height = height;
        collider.isTrigger = trigger;
        return collider;
    }

    /// <summary>
    /// Height is fixed at 2, so only the radius varies between callers, and the layer is 0.
    /// </summary>
    public static CharacterController Controller(string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var collider = Place(name, position, 0).AddComponent<CharacterController>();
        collider.radius = radius;
        collider.height = 2f;
        collider.isTrigger = trigger;
        return collider;
    }

    /// <summary>
    /// Layer and position are set here so that they are already in place when a caller adds its
    /// collider.
    /// </summary>
    private static SceneObject Place(string name, Vector3 position, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj;
    }
}
