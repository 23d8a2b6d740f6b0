/*
 * Checks that X11PressCounter counts presses of button 1 made by xdotool and ignores button 3.
 * Each test connects before it clicks, so that the events can reach the connection, and then adds
 * up what TakePresses hands out over a set time.
 */
using System.Diagnostics;
using Stickmob.Desktop.Input;
using Stickmob.Desktop.Tests.Window;

namespace Stickmob.Desktop.Tests.Input;

/// <summary>Under a display: clicks made by a tool, press and release back to back, as a tap arrives.</summary>
[Collection(nameof(ClicksOnTheDisplay))]
public sealed class X11PressCounterTests
{
    [Fact]
    public void A_click_released_at_once_is_counted_once()
    {
        var counter = Connect();

        Tool("click", "1");
        Tool("mousedown", "1");
        Tool("mouseup", "1");

        // One click and one separate down and up make 2. CountFor waits out the full second even
        // after seeing both, so a press counted twice would show.
        Assert.Equal(2, CountFor(counter, TimeSpan.FromSeconds(1)));
        // Presses already taken must not be handed out again.
        Assert.Equal(0, counter.TakePresses());
    }

    [Fact]
    public void Other_buttons_are_not_clicks()
    {
        var counter = Connect();

        Tool("click", "3");

        Assert.Equal(0, CountFor(counter, TimeSpan.FromMilliseconds(300)));
    }

    private static X11PressCounter Connect()
    {
        DesktopProcess.SkipWithoutDisplay();
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Assert.Skip("the X press counter needs an X display (run under xvfb-run -a)");
        }

        return X11PressCounter.Connect() ?? throw new InvalidOperationException("the X server has no raw input events");
    }

    // Events reach our connection shortly after the tool returns; gather them for a while.
    private static int CountFor(X11PressCounter counter, TimeSpan time)
    {
        var presses = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            // A call returns the presses since the one before, so the sum is the total.
            presses += counter.TakePresses();
            Thread.Sleep(10);
        }

        return presses;
    }

    private static void Tool(params string[] args)
    {
        ProcessStartInfo start;
        try
        {
            start = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true };
            using var process = Process.Start(start)!;
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Skip("xdotool is not installed: it makes the clicks");
        }
    }
}
