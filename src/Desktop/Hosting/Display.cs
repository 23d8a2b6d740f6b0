namespace Stickmob.Desktop.Hosting;

/// <summary>Whether a window can open at all: raylib crashes outright without a display server.</summary>
public static class Display
{
    public const string Missing = "stickmob: no display: set DISPLAY or run under xvfb-run";

    public static bool Available =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
