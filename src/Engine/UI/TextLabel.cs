using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.UI;

/// <summary>
/// A line or block of text inside its rectangle. With <see cref="wrap"/> the renderer breaks
/// lines at the rectangle's width; without it the text stays on one line. An outline wider
/// than 0 draws the text over a border of <see cref="outlineColor"/> (white text over the scene).
/// </summary>
public sealed class TextLabel : Component
{
    public string? text = "";

    public Color color = Color.FromHex("#1E2430");

    /// <summary>Line height in canvas units.</summary>
    public float fontSize = 32f;

    public TextAlignment alignment = TextAlignment.Center;

    public bool wrap;

    public Color outlineColor = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;

    public RectTransform RectTransform => RectTransform.Of(this);

    /// <summary>The text to draw; none draws nothing.</summary>
    public string Text => text ?? "";

    public float ScreenFontSize => fontSize * Transform.LossyScale.Y;

    public float ScreenOutlineWidth => outlineWidth * Transform.LossyScale.Y;

    /// <summary>Where the text sits across the rectangle: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalAlignment => (int)alignment % 3 * 0.5f;

    /// <summary>Where the text sits down the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlignment => (int)alignment / 3 * 0.5f;

    protected internal override void OnCreated() => RectTransform.Of(this);
}
