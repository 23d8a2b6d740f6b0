namespace Stickmob.Engine.Rendering;

/// <summary>
/// Built-in shapes, sized as level designers expect: cube 1×1×1, sphere 1 across, capsule and
/// cylinder 2 tall and 1 across (standing on y), plane 10×10 facing up, quad 1×1 facing -z.
/// All are centred on their object.
/// </summary>
public enum PrimitiveKind
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
}
