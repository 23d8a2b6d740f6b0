/*
 * Updates the UI layout, then paints canvases and their elements in list order, so later ones
 * cover earlier ones and an element's text lies over its own image. Text is broken into lines
 * twice with the same rules: CountLines finds the height of the block to place it, then DrawText
 * takes the lines off again to draw them. Both go through NextLine, which shortens the span it is
 * given until nothing is left.
 */
using System.Numerics;
using Raylib_cs;
using Stickmob.Engine.UI;
using Image = Stickmob.Engine.UI.Image;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Draws the screen UI over the scene: every canvas in order, each element's image (filled
/// part, rounded corners) and then its text (aligned, wrapped, outlined), in screen pixels.
/// </summary>
internal sealed class UiPainter
{
    private const int CornerSegments = 8;

    private readonly UiFont font;

    public UiPainter(UiFont font) => this.font = font;

    public void Draw(UIEventSystem ui)
    {
        ui.UpdateLayout();
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var elements = canvases[c].Elements;
            for (var e = 0; e < elements.Count; e++)
            {
                var element = elements[e];
                if (element.GetComponent<Image>() is { IsActiveAndEnabled: true } image)
                {
                    DrawImage(image);
                }

                if (element.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } label && label.Text.Length > 0)
                {
                    DrawText(label, element.DrawRect);
                }
            }
        }
    }

    private static void DrawImage(Image image)
    {
        var rect = image.FillRect;
        var colour = SceneShader.ToRaylib(image.DisplayColor);
        if (rect.Width <= 0f || rect.Height <= 0f || colour.A == 0)
        {
            return;
        }

        var area = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // The radius is held to half the shorter side, where the ends become half circles. At half
        // a pixel or less the plain rectangle is drawn instead.
        var radius = MathF.Min(image.ScreenCornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (radius > 0.5f)
        {
            // raylib wants roundness as a share of the largest possible radius, so a 200 by 40 bar
            // with radius 10 passes 10 * 2 / 40 = 0.5.
            Raylib.DrawRectangleRounded(area, radius * 2f / MathF.Min(rect.Width, rect.Height), CornerSegments, colour);
        }
        else
        {
            Raylib.DrawRectangleRec(area, colour);
        }
    }

    private void DrawText(TextLabel label, Engine.UI.ScreenRect rect)
    {
        var size = label.ScreenFontSize;
        if (size < 1f)
        {
            return;
        }

        var text = label.Text.AsSpan();
        // An infinite width turns wrapping off in NextLine. The width must match the one used in
        // the drawing loop, or the block would be placed for a different number of lines.
        var lines = CountLines(text, label.wrap ? rect.Width : float.PositiveInfinity, size);
        // Alignment shares out the spare height: two lines of 20 in a rect 100 high leave 60, so
        // 0.5 starts the text 30 down. Text taller than the rect makes the spare height negative
        // and starts above it.
        var y = rect.Y + ((rect.Height - (lines * size)) * label.VerticalAlignment);
        var colour = SceneShader.ToRaylib(label.color);
        var outline = label.ScreenOutlineWidth;
        var outlineColour = SceneShader.ToRaylib(label.outlineColor);
        var rest = text;
        while (!rest.IsEmpty)
        {
            var line = NextLine(ref rest, label.wrap ? rect.Width : float.PositiveInfinity, size);
            var x = rect.X + ((rect.Width - font.Width(line, size)) * label.HorizontalAlignment);
            if (outline > 0f)
            {
                // Eight copies at 45 degree steps form the outline. They go down before the line
                // itself, which then covers their middles.
                for (var i = 0; i < 8; i++)
                {
                    var angle = i * MathF.PI / 4f;
                    font.Draw(line, new Vector2(x + (MathF.Cos(angle) * outline), y + (MathF.Sin(angle) * outline)), size, outlineColour);
                }
            }

            font.Draw(line, new Vector2(x, y), size, colour);
            y += size;
        }
    }

    /// <summary>
    /// The span comes in by value, so using it up here leaves the caller's text whole.
    /// </summary>
    private int CountLines(ReadOnlySpan<char> text, float width, float size)
    {
        var lines = 0;
        while (!text.IsEmpty)
        {
            NextLine(ref text, width, size);
            lines++;
        }

        return lines;
    }

    /// <summary>Takes the next line off <paramref name="rest"/>: up to a line break, or as many words as fit.</summary>
    private ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest, float width, float size)
    {
        var newline = rest.IndexOf('\n');
        var candidate = newline >= 0 ? rest[..newline] : rest;
        if (float.IsFinite(width) && font.Width(candidate, size) > width)
        {
            var fit = 0;
            for (var i = 0; i <= candidate.Length; i++)
            {
                // Each space and the end of the stretch is a possible break; the last one whose
                // whole prefix fits is kept.
                if ((i == candidate.Length || candidate[i] == ' ') && i > 0)
                {
                    if (font.Width(candidate[..i], size) > width)
                    {
                        break;
                    }

                    fit = i;
                }
            }

            if (fit > 0)
            {
                var line = candidate[..fit];
                // Spaces at the break are dropped so the next line starts with a word. Cutting
                // from rest keeps what follows a line break: "one two\nthree" cut after "one"
                // leaves "two\nthree".
                rest = rest[fit..].TrimStart(' ');
                return line;
            }
        }

        // Steps over the line break itself. "a\n\nb" gives three lines, the middle one empty,
        // while a break at the very end adds none.
        rest = newline >= 0 ? rest[(newline + 1)..] : [];
        return candidate;
    }
}
