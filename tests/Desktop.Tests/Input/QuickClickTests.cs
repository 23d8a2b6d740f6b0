/*
 * Runs the real game twice and clicks in the second run. The first run saves a picture of the main
 * menu, and the centre of its yellow pixels gives the point to click. The second run is clicked
 * there through xdotool and saves a later picture, in which that yellow block must be gone. Both
 * runs get their arguments from Args, because the point found in one picture fits the other window
 * only at the same size.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stickmob.Desktop.Tests.Window;

namespace Stickmob.Desktop.Tests.Input;

/// <summary>
/// Under a display, the real game: a tool clicks PLAY on the main menu with the press and the
/// release back to back, so both land between two frames, and the level must start.
/// </summary>
[Collection(nameof(ClicksOnTheDisplay))]
public sealed class QuickClickTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for a test, so the pictures and the game's data
    /// start in an empty folder that Dispose removes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-click-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_presses_play()
    {
        DesktopProcess.SkipWithoutDisplay();
        var menu = Path.Combine(folder, "menu.png");
        var (code, _, error) = DesktopProcess.Run(Args(menu, at: 2f));
        Assert.True(code == 0, $"exit {code}: {error}");
        var play = ButtonCentre(menu) ?? throw new InvalidOperationException("no yellow PLAY button on the main menu");

        var after = Path.Combine(folder, "after.png");
        using (var game = Start(Args(after, at: 6f)))
        {
            // With --sync the search waits until the process has a window; if it lists several,
            // the first is used.
            var window = Tool("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[0];
            // A window can exist before its menu is ready. The click has to come after the menu
            // appears and before the picture asked for at 6.
            Thread.Sleep(TimeSpan.FromSeconds(3));

            // Other tests' games may share the display, all at its corner: ours goes on top to take the click.
            Tool("windowraise", window);
            Tool("mousemove", "--window", window, Coordinate(play.X), Coordinate(play.Y), "click", "1");
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not take its screenshot");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.StandardError.ReadToEnd()}");
        }

        Assert.True(ButtonCentre(after) is null, $"PLAY is still on the screen: the click at {play} was lost");
    }

    private string[] Args(string shot, float at) =>
        ["--screenshot", shot, "--at", at.ToString(CultureInfo.InvariantCulture), "--size", "1280x720", "--data-dir", Path.Combine(folder, "data")];

    // The primary buttons' yellow (#FFC93C) in the lower half, where the main menu keeps PLAY.
    private static Vector2? ButtonCentre(string shot)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            var sum = Vector2.Zero;
            var found = 0;
            // Every second pixel of every second row is read, one in four, so the 500 hits asked
            // for below stand for about 2000 pixels.
            for (var y = image.Height / 2; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The yellow is 255, 201, 60, so it passes with some room for blended edges.
                    if (c.R > 225 && c.G is > 180 and < 220 && c.B < 100)
                    {
                        sum += new Vector2(x, y);
                        found++;
                    }
                }
            }

            // The mean is the button's centre only while one yellow block is in view; two would
            // give a point between them.
            return found > 500 ? sum / found : null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Process Start(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stickmob.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static string Coordinate(float value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    private static string Tool(params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true })!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Assert.Skip throws, so the rethrow after it is not reached; the compiler needs it
            // because this path returns no value.
            Assert.Skip("xdotool is not installed: it makes the click");
            throw;
        }
    }
}
