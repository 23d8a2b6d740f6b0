using System.Diagnostics;

namespace Stickmob.Desktop.Tests.Window;

/// <summary>
/// Runs the game's executable as a child process: the window library wants the main thread of
/// its process, which a test runner does not give.
/// </summary>
internal static class DesktopProcess
{
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static void SkipWithoutDisplay()
    {
        if (!HasDisplay)
        {
            Assert.Skip("no display: window tests need DISPLAY (run under xvfb-run -a)");
        }
    }

    public static (int Code, string Output, string Error) Run(IEnumerable<string> args, bool withoutDisplay = false)
    {
        using var process = Start(args, withoutDisplay);
        var output = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var error = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        WaitForExit(process, args);
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Starts the game and returns at once; the caller reads its output and waits for it.</summary>
    public static Process Start(IEnumerable<string> args, bool withoutDisplay = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stickmob.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        return Process.Start(start)!;
    }

    public static void WaitForExit(Process process, IEnumerable<string> args)
    {
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within two minutes (args: {string.Join(' ', args)})");
        }
    }
}
