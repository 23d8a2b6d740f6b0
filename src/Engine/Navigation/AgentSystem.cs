namespace Stickmob.Engine.Navigation;

/// <summary>The runtime's movement agents and walkable area.</summary>
public sealed class AgentSystem
{
    internal void Update(float scaledDelta)
    {
        _ = scaledDelta;
    }
}
