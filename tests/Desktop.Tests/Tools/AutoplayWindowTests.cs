/*
 * Runs the desktop program with autoplay and seed 1 in a temporary folder, has it save a picture
 * at second 7, then counts coloured pixels to see that both crowds are drawn.
 */
using System.Numerics;
using Raylib_cs;
using Stickmob.Desktop.Tests.Window;

namespace Stickmob.Desktop.Tests.Tools;

public sealed class AutoplayWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-autoplay-").FullName;

    /// <summary>With seed 1 the greedy player has made its picks and the first fight is on by seven seconds.</summary>
    [Fact]
    public void The_window_shows_the_autoplayed_first_fight_with_both_crowds()
    {
        DesktopProcess.SkipWithoutDisplay();
        var shot = Path.Combine(folder, "fight.png");

        var (code, _, error) = DesktopProcess.Run(["--autoplay", "--seed", "1", "--screenshot", shot, "--at", "7", "--size", "1280x720", "--data-dir", Path.Combine(folder, "data")]);

        // Checked before the picture is loaded, so a failed run reports its own error text.
        Assert.True(code == 0, $"exit {code}: {error}");
        var image = Raylib.LoadImage(shot);
        try
        {
            var middle = new Vector2(image.Width / 2f, image.Height / 2f);
            Assert.True(Pixels.Count(image, middle, image.Width / 2, Pixels.IsBlue) > 300, "no blue crowd in the picture");
            Assert.True(Pixels.Count(image, middle, image.Width / 2, Pixels.IsRed) > 100, "no red crowd in the picture");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The test framework calls this after the test, pass or fail; the recursive delete takes the
    /// picture and the data folder together.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, true);
}
