using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

/// <summary>
/// The window the ranking list scrolls behind. The list is far taller than the screen, so a
/// row is drawn only while it lies wholly inside this window; the player's row, lifted out of
/// the list during a climb, is always drawn.
/// </summary>
public sealed class ScoreBoardViewport : Component
{
    // Layout rounding leaves a row a hair outside the window it fills exactly.
    private const float Tolerance = 1f;

    public RectTransform? content;

    private RectTransform[] rows = [];

    private Component[][] parts = [];

    protected override void OnCreated()
    {
        var list = content != null ? content.Transform : throw new NullReferenceException($"[ScoreBoardViewport] '{Name}' has no content");
        rows = new RectTransform[list.ChildCount];
        parts = new Component[list.ChildCount][];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = list.GetChild(i).SceneObject;
            rows[i] = row.GetComponent<RectTransform>() ?? row.AddComponent<RectTransform>();
            parts[i] = [.. row.GetComponentsInChildren<Image>(true), .. row.GetComponentsInChildren<TextLabel>(true)];
        }
    }

    // After-frame hooks start only in the frame after the board appears, and that first frame is drawn too.
    protected override void OnEnabled() => Clip();

    protected override void OnAfterFrame() => Clip();

    private void Clip()
    {
        var window = RectTransform.Of(this).ScreenRect;
        var list = content!.Transform;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var shown = row.Transform.Parent != list || Inside(row.ScreenRect, window);
            var rowParts = parts[i];
            for (var p = 0; p < rowParts.Length; p++)
            {
                rowParts[p].Enabled = shown;
            }
        }
    }

    private static bool Inside(ScreenRect row, ScreenRect window) =>
        row.Y >= window.Y - Tolerance && row.Y + row.Height <= window.Y + window.Height + Tolerance;
}
