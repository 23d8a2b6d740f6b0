using System.Numerics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

/// <summary>
/// Keeps a boss's health bar over a spot above its head on the screen, after every frame's moves.
/// A boss close to the camera has its head off the top of the view: the bar then stays on screen,
/// just under the progress bar, so the fight never hides how much health is left.
/// </summary>
public sealed class HealthBarAnchor : Component
{
    public Transform? target;

    /// <summary>Least distance from the screen's edges, in canvas units (the top one clears the progress bar).</summary>
    public float topMargin = 110f;

    public float sideMargin = 100f;

    private Canvas? canvas;

    protected override void OnCreated() => canvas = SceneObject.GetComponentInParent<Canvas>();

    protected override void OnAfterFrame()
    {
        var cam = Camera.FindMain(Runtime);
        if (target is null || cam == null)
        {
            return;
        }

        var screen = cam.WorldToScreenPoint(target.Position);
        var size = Runtime.ScreenSize;
        var scale = canvas?.ScaleFactor ?? 1f;
        var x = Math.Clamp(screen.X, sideMargin * scale, MathF.Max(sideMargin * scale, size.X - (sideMargin * scale)));
        var y = Math.Clamp(screen.Y, topMargin * scale, MathF.Max(topMargin * scale, size.Y - (topMargin * scale)));
        Transform.Position = new Vector3(x, y, 0f);
    }
}
