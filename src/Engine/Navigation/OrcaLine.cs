using System.Numerics;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// A half-plane of permitted velocities: everything on the left of <see cref="Direction"/>
/// through <see cref="Point"/> (ground plane, x and z).
/// </summary>
internal struct OrcaLine
{
    public Vector2 Point;
    public Vector2 Direction;
}
