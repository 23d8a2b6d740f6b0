/*
 * Runs the desktop game as a child process and judges it from outside: by its exit code, its error
 * text, the picture it writes and the files in its data folder. The screenshot tests pass
 * arguments through DesktopProcess.Run, check the exit code first, then load the picture with
 * Raylib and look at its size or count its pixels. Tests that need a window call
 * SkipWithoutDisplay before anything else, while the two argument and display tests force a run
 * without one. The temporary folder holds what a test produces and Dispose removes it.
 */
using System.Numerics;
using Raylib_cs;
using Stickmob.Desktop.Hosting;

namespace Stickmob.Desktop.Tests.Window;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder and
    /// no remembered window size leaks from one to the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-window-").FullName;

    private string Shot => Path.Combine(folder, "shot.png");

    /// <summary>
    /// Invariant culture writes 0.5 with a point even on a machine whose culture uses a decimal
    /// comma.
    /// </summary>
    private string[] ScreenshotArgs(float at = 0.5f) =>
        ["--screenshot", Shot, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "1280x720", "--data-dir", Path.Combine(folder, "data")];

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_2()
    {
        // The missing display is forced, so the result is the same on a machine that has one.
        var (code, _, error) = DesktopProcess.Run(["--frames", "1"], withoutDisplay: true);

        Assert.Equal(2, code);
        Assert.Equal(Display.Missing, error.Trim());
    }

    [Fact]
    public void Bad_arguments_exit_2_before_any_window_opens()
    {
        // A missing display also exits with 2, so the code alone proves nothing here. The error
        // text shows that the argument was refused before the display was looked for.
        var (code, _, error) = DesktopProcess.Run(["--size", "wide"], withoutDisplay: true);

        Assert.Equal(2, code);
        Assert.Contains("--size 'wide'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_screenshot_is_a_png_of_the_window()
    {
        DesktopProcess.SkipWithoutDisplay();

        var (code, _, error) = DesktopProcess.Run(ScreenshotArgs());

        // Carries the game's error text into the failure message, which comparing the codes alone
        // would lose.
        Assert.True(code == 0, $"exit {code}: {error}");
        var bytes = File.ReadAllBytes(Shot);
        // These are the first four bytes of the PNG signature, so the format is checked without
        // relying on a decoder that accepts several.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        var image = Raylib.LoadImage(Shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
        finally
        {
            // The pixels lie in unmanaged memory that the garbage collector does not free, so they
            // are released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_main_menu_shows_the_blue_crowd_in_front_and_the_red_crowd_down_the_platform()
    {
        DesktopProcess.SkipWithoutDisplay();

        // Past the loading bar, which takes at least 0.9 s.
        var (code, _, error) = DesktopProcess.Run(ScreenshotArgs(at: 2f));

        Assert.True(code == 0, $"exit {code}: {error}");
        var image = Raylib.LoadImage(Shot);
        try
        {
            var size = new Vector2(image.Width, image.Height);
            // Projects a point one unit above the world origin through the game's default camera,
            // so the place to look follows the picture size instead of being a fixed pixel.
            var player = SceneCamera.Default.WorldToScreen(new Vector3(0f, 1f, 0f), size)!.Value;
            Assert.True(Pixels.Count(image, player, 80, Pixels.IsBlue) > 300, $"no blue crowd around {player}");
            // The reach is half the width, 640 for a 1280 pixel picture, so this asks only whether
            // red is there, not where.
            Assert.True(Pixels.Count(image, new Vector2(image.Width / 2f, image.Height / 2f), image.Width / 2, Pixels.IsRed) > 40, "no red enemy in the picture");
            Assert.True(DistinctColours(image) > 50, "the picture is nearly one colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_card_turn_shows_the_cards_and_both_crowds_in_their_colours()
    {
        DesktopProcess.SkipWithoutDisplay();

        // The autoplay player presses start at once; two seconds in, the first board is dealt and the player is to pick.
        var (code, _, error) = DesktopProcess.Run(["--autoplay", "greedy", "--seed", "1", .. ScreenshotArgs(at: 2f)]);

        Assert.True(code == 0, $"exit {code}: {error}");
        var image = Raylib.LoadImage(Shot);
        try
        {
            // Searches around the centre with a reach of half the width, because this test does
            // not predict where cards and crowds stand.
            var middle = new Vector2(image.Width / 2f, image.Height / 2f);
            var reach = image.Width / 2;
            Assert.True(Pixels.Count(image, middle, reach, IsCardRim) > 200, "no card on the board");
            Assert.True(Pixels.Count(image, middle, reach, Pixels.IsBlue) > 300, "no blue crowd");
            Assert.True(Pixels.Count(image, middle, reach, Pixels.IsRed) > 40, "no red crowd");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The bright rim a usable card wears; neither grass nor leaves are this pure a green.
    private static bool IsCardRim(Raylib_cs.Color c) => c.G > 200 && c.R < 90 && c.B < 90;

    [Fact]
    public void The_window_size_is_remembered_for_the_next_start()
    {
        DesktopProcess.SkipWithoutDisplay();
        // Both runs share this data folder, the only thing that can carry the size from the first
        // to the second.
        var data = Path.Combine(folder, "data");

        var first = DesktopProcess.Run(["--frames", "3", "--size", "1024x600", "--data-dir", data]);
        // Leaves out --size, which ScreenshotArgs would add, so a 1024x600 picture can only come
        // from the remembered size.
        var second = DesktopProcess.Run(["--screenshot", Shot, "--at", "0", "--data-dir", data]);

        Assert.Equal(0, first.Code);
        Assert.True(second.Code == 0, second.Error);
        var image = Raylib.LoadImage(Shot);
        try
        {
            Assert.Equal((1024, 600), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Samples every eighth pixel both ways, 160 by 90 or 14,400 reads for a 1280x720 picture,
    /// which is enough to tell a scene from a blank one.
    /// </summary>
    private static int DistinctColours(Image image)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < image.Height; y += 8)
        {
            for (var x = 0; x < image.Width; x += 8)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // Packs the channels into one number and ignores alpha: red 255, green 128, blue 0
                // becomes 0xFF8000.
                seen.Add((uint)(c.R << 16 | c.G << 8 | c.B));
            }
        }

        return seen.Count;
    }

    [Fact]
    public async Task Ctrl_c_in_the_terminal_ends_the_run_the_orderly_way_with_progress_saved()
    {
        DesktopProcess.SkipWithoutDisplay();
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("sends the terminal's interrupt signal, which Windows has no command for");
        }

        var data = Path.Combine(folder, "data");
        string[] args = ["--size", "1024x600", "--data-dir", data];
        using var game = DesktopProcess.Start(args);
        // Both streams are drained from the start, since a child that fills an unread pipe blocks
        // and would never exit. They are awaited only after the exit because the reads finish when
        // the streams close.
        var output = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var error = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        // The first report is written once the gameplay scene has booted.
        var reports = Path.Combine(data, "analytics.jsonl");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits for boot, an early exit or 60 seconds. None of these is judged here; the checks
        // after the exit do that.
        while (!File.Exists(reports) && !game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }

        // Sends SIGINT, the signal a terminal sends for Ctrl+C. Process.Kill would end the game
        // without a chance to save.
        using (var interrupt = System.Diagnostics.Process.Start("kill", ["-INT", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            // Waits for the kill command, not for the game.
            interrupt.WaitForExit();
        }

        DesktopProcess.WaitForExit(game, args);
        await output;
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await error}");
        // Read only after the game has exited, so its last save is on disk.
        var saved = File.ReadAllText(Path.Combine(data, "preferences.json"));
        Assert.Contains("\"window.width\": 1024", saved, StringComparison.Ordinal);
        Assert.Contains("first_level_started", File.ReadAllText(reports), StringComparison.Ordinal);
    }

    /// <summary>
    /// The folder is not empty after a run, and a delete that is not recursive would throw.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);
}
