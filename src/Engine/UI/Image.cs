using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally rounded and optionally showing a named sprite, that can be
/// partly filled from its left or right edge (progress bars, health bars, the loading bar).
/// </summary>
public sealed class Image : Component
{
    public Color color = Color.White;

    /// <summary>How much of the width is drawn, 0 to 1 (clamped where it is read).</summary>
    public float fillAmount = 1f;

    public FillOrigin fillOrigin = FillOrigin.Left;

    /// <summary>Corner radius in canvas units; 0 draws square corners.</summary>
    public float cornerRadius;

    /// <summary>Name of the sprite drawn in the rectangle, tinted by the colour; none draws the colour alone.</summary>
    public string? sprite;

    /// <summary>Stops the pointer from reaching buttons beneath (panels, covers over unaffordable upgrades).</summary>
    public bool blocksPointer;

    internal Button? tintedBy;

    public RectTransform RectTransform => RectTransform.Of(this);

    /// <summary><see cref="fillAmount"/> within 0 to 1; not a number counts as empty.</summary>
    public float Fill => float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);

    /// <summary>The colour to draw: <see cref="color"/> times the tint of the button it is the face of.</summary>
    public Color DisplayColor
    {
        get
        {
            if (tintedBy is null || !tintedBy.IsActiveAndEnabled)
            {
                return color;
            }

            var tint = tintedBy.CurrentTint;
            return new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }
    }

    /// <summary>The filled part of <see cref="RectTransform.DrawRect"/>, the part the renderer draws.</summary>
    public ScreenRect FillRect
    {
        get
        {
            var rect = RectTransform.DrawRect;
            var width = rect.Width * Fill;
            var x = fillOrigin == FillOrigin.Right ? rect.X + rect.Width - width : rect.X;
            return rect with { X = x, Width = width };
        }
    }

    /// <summary>The corner radius in screen pixels.</summary>
    public float ScreenCornerRadius => cornerRadius * Transform.LossyScale.Y;

    protected internal override void OnCreated() => RectTransform.Of(this);
}
