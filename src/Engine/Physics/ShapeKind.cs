namespace Stickmob.Engine.Physics;

internal enum ShapeKind : byte
{
    /// <summary>Touches nothing (a degenerate or non-finite pose).</summary>
    None,

    /// <summary>A segment with a radius: spheres, capsules and character controllers.</summary>
    Rounded,

    /// <summary>An oriented box.</summary>
    Box,
}
