using System.Numerics;
using Raylib_cs;

namespace Stickmob.Desktop.Tests.Window;

/// <summary>What the window tests look for in a screenshot.</summary>
internal static class Pixels
{
    // The sides' colours however lit; not the brown of clubs and furs, nor the cyan of blades.
    public static bool IsBlue(Color c) => c.B > 120 && c.R < c.B * 0.5f && c.G < c.B * 0.75f;

    public static bool IsRed(Color c) => c.R > 120 && c.G < c.R * 0.5f && c.B < c.R * 0.5f;

    /// <summary>Pixels matching <paramref name="test"/> in a square of half side <paramref name="reach"/> around a screen point.</summary>
    public static int Count(Image image, Vector2 at, int reach, Func<Color, bool> test)
    {
        var found = 0;
        for (var y = Math.Max(0, (int)at.Y - reach); y < Math.Min(image.Height, (int)at.Y + reach); y++)
        {
            for (var x = Math.Max(0, (int)at.X - reach); x < Math.Min(image.Width, (int)at.X + reach); x++)
            {
                if (test(Raylib.GetImageColor(image, x, y)))
                {
                    found++;
                }
            }
        }

        return found;
    }
}
