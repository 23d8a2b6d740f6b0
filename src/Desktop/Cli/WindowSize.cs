/*
 * Holds a window's width and height and reads them from text; TryParse is where the limits are
 * enforced, while the constructor takes any pair of numbers.
 */
using System.Globalization;

namespace Stickmob.Desktop.Cli;

/// <summary>A window size in pixels, written "WIDTHxHEIGHT" on the command line.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int MaxSide = 16384;

    public static WindowSize Default => new(1280, 720);

    /// <summary>Reads "1280x720"; the error says what is wrong with the text.</summary>
    public static bool TryParse(string text, out WindowSize size, out string error)
    {
        size = default;
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits only, so "-1280x720", "1280 x 720" and numbers too big
        // for an int end here, as does "1280x720x2" with its three parts.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            error = $"--size '{text}' is not WIDTHxHEIGHT (for example 1280x720)";
            return false;
        }

        // The limits are inclusive: 640x360 and 16384x16384 pass, 639x360 does not.
        if (width < MinWidth || height < MinHeight || width > MaxSide || height > MaxSide)
        {
            error = $"--size '{text}' is outside {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}";
            return false;
        }

        size = new WindowSize(width, height);
        error = "";
        return true;
    }

    public override string ToString() => $"{Width}x{Height}";
}
