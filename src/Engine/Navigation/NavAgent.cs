using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// Walks its object to a destination over the level's walkable area, turning to face where
/// it goes and keeping clear of the agents of its own avoidance group. The runtime's
/// <see cref="AgentSystem"/> moves it once per frame on game time. While disabled it does
/// nothing and stays where it is; enabling it puts it back on the walkable area. Moving the
/// object by other means (a parent, a tween, a physics push) is respected: every frame the
/// agent starts from where its object actually is.
/// </summary>
public sealed class NavAgent : Component
{
    // Declared first so it sits beside the component's own flags: a crowd leaving at once
    // touches as little of each agent as it can.
    internal int slot = -1;

    /// <summary>Top speed, units per second.</summary>
    public float speed = 3.5f;

    /// <summary>How fast it speeds up and brakes, units per second squared.</summary>
    public float acceleration = 8f;

    /// <summary>How fast it turns to face its motion, degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>Half its width, for keeping clear of others.</summary>
    public float radius = 0.5f;

    /// <summary>It stops once this close to its destination.</summary>
    public float stoppingDistance;

    /// <summary>Off: it walks through others (they still make way for it).</summary>
    public bool avoidance = true;

    /// <summary>Agents make way only for agents of the same group, so opposing sides can meet.</summary>
    public int avoidanceGroup;

    internal Vector3 destination;
    internal int destinationPolygon = -1;
    internal int destinationSurface = -1;
    internal int polygonHint = -1;
    internal Vector3 velocity;

    public bool HasDestination { get; private set; }

    /// <summary>The destination, on the walkable area.</summary>
    public Vector3 Destination => destination;

    /// <summary>Distance still to go along its way; 0 without a destination.</summary>
    public float RemainingDistance { get; internal set; }

    /// <summary>Velocity of its last move; zero while disabled.</summary>
    public Vector3 Velocity => slot >= 0 ? velocity : Vector3.Zero;

    /// <summary>
    /// Sends the agent to the walkable point nearest <paramref name="target"/>. May be called
    /// while disabled; the agent sets off once enabled. False, and nothing changes, for a
    /// point that is not a finite position.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            return false;
        }

        destination = target;
        destinationSurface = -1;
        HasDestination = true;
        SceneObject.Runtime?.Agents.PlaceDestination(this);
        return true;
    }

    /// <summary>Forgets the destination: the agent brakes and stands, still making way for others.</summary>
    public void ResetDestination()
    {
        HasDestination = false;
        RemainingDistance = 0f;
    }

    protected internal override void OnEnabled() => Runtime.Agents.Add(this);

    protected internal override void OnDisabled() => Runtime.Agents.Remove(this);
}
