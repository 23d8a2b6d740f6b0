/*
 * Starts the game as a child process, waits until its analytics file reports a started level,
 * presses the close button on its windows, and then reads the saved preferences. The order
 * matters: closing before the report would not test a level in play, and the preferences are read
 * only once the process has ended. It needs a display, Linux and the xdotool program, and is
 * skipped without them.
 */
using System.Diagnostics;
using System.Globalization;

namespace Stickmob.Desktop.Tests.Window;

/// <summary>Under a display, the real game in play: its window's close button saves the progress and ends the run with 0.</summary>
public sealed class WindowCloseTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-close-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Closing_the_window_mid_level_saves_and_exits_0()
    {
        DesktopProcess.SkipWithoutDisplay();
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("presses the close button through the X server");
        }

        var data = Path.Combine(folder, "data");
        // The width of 1024 is looked for in the saved preferences at the end, so the two must
        // change together.
        string[] args = ["--autoplay", "greedy", "--size", "1024x600", "--data-dir", data];
        using var game = DesktopProcess.Start(args);
        // Both streams are read from the start, because a child whose pipe fills up would block
        // and never exit.
        var output = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var error = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var reports = Path.Combine(data, "analytics.jsonl");
        var watch = Stopwatch.StartNew();
        // The autoplay player presses PLAY; the level's start is reported once it is under way.
        while (!game.HasExited && !Reported(reports, "level_started") && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }

        if (game.HasExited)
        {
            Assert.Fail($"the game ended before the close button, exit {game.ExitCode}: {await error}");
        }

        // The wait also ends when its minute runs out, so the report is checked once more before
        // closing.
        Assert.True(Reported(reports, "level_started"), "the level did not start within a minute");
        // The search by process id can return more than one window, and nothing here tells which
        // is the game's, so each gets the message.
        foreach (var window in Windows(game))
        {
            CloseButton.Press(window);
        }

        DesktopProcess.WaitForExit(game, args);
        await output;
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await error}");
        var saved = File.ReadAllText(Path.Combine(data, "preferences.json"));
        Assert.Contains("\"window.width\": 1024", saved, StringComparison.Ordinal);
        Assert.Contains("\"FirstLevelStarted\"", saved, StringComparison.Ordinal);
    }

    private static bool Reported(string reports, string kind)
    {
        try
        {
            // The game may be writing the file at this moment; a failed read counts as not
            // reported yet, and the caller's loop tries again.
            return File.Exists(reports) && File.ReadAllText(reports).Contains(kind, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The windows the game opened, found by its process id.
    private static List<ulong> Windows(Process game)
    {
        try
        {
            // With --sync xdotool waits until a window turns up rather than returning an empty
            // list.
            using var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false, RedirectStandardOutput = true })!;
            var found = search.StandardOutput.ReadToEnd();
            search.WaitForExit();
            return [.. found.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(id => ulong.Parse(id, CultureInfo.InvariantCulture))];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Disposing a Process does not stop it, so the game has to be killed before the test
            // is skipped.
            game.Kill(entireProcessTree: true);
            Assert.Skip("xdotool is not installed: it finds the game's window");
            // Skip already leaves by throwing, but C# still wants this path to end without a
            // return value.
            throw;
        }
    }
}
