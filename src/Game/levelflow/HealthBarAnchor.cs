using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

/// <summary>Keeps a boss's health bar on the screen point of a spot above its head, after every frame's moves.</summary>
public sealed class HealthBarAnchor : Component
{
    public Transform? target;

    protected override void OnAfterFrame()
    {
        var cam = Camera.FindMain(Runtime);
        if (target is null || cam == null)
        {
            return;
        }

        var screen = cam.WorldToScreenPoint(target.Position);
        Transform.Position = screen with { Z = 0f };
    }
}
