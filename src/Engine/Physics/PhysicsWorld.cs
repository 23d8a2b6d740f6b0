namespace Stickmob.Engine.Physics;

/// <summary>The runtime's colliders: contacts and queries.</summary>
public sealed class PhysicsWorld
{
    /// <summary>One fixed step after the per-step hooks: controller separation, then contacts and trigger calls.</summary>
    internal void Step()
    {
    }
}
