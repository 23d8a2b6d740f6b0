using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Physics;

/// <summary>Base of every collider: a shape on its object's layer, solid or a trigger.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;
}
