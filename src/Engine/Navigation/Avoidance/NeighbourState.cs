using System.Numerics;

namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>An agent as its neighbours see it during a step.</summary>
internal struct NeighbourState
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Radius;
    public float MaxSpeed;

    /// <summary>How much of a change of course those meeting it take on themselves.</summary>
    public float Share;
}
