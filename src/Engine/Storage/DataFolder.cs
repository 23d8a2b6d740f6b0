namespace Stickmob.Engine.Storage;

/// <summary>
/// Finds the folder where the game keeps the player's saves, following each desktop's
/// convention, and creates it on first use:
/// <list type="bullet">
/// <item>Linux: <c>$XDG_DATA_HOME/stickmob</c> when that variable is an absolute path, else <c>~/.local/share/stickmob</c>;</item>
/// <item>Windows: <c>%LOCALAPPDATA%\Stickmob</c>;</item>
/// <item>macOS: <c>~/Library/Application Support/Stickmob</c>.</item>
/// </list>
/// An explicit folder (the command line, tests) always wins. The environment is passed in so
/// the rules can be checked without touching the process's own variables.
/// </summary>
public static class DataFolder
{
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    /// <summary>The data folder of this machine and user, created if it does not exist yet.</summary>
    public static string Resolve(string? overrideFolder = null) =>
        Resolve(overrideFolder, CurrentPlatform, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Where the data folder of this machine and user is, without making it: the preference store
    /// makes it at its first save, and keeps trying if something stands in the way.
    /// </summary>
    public static string Locate(string? overrideFolder = null) =>
        Locate(overrideFolder, CurrentPlatform, Environment.GetEnvironmentVariable);

    /// <summary>The data folder for the given platform and environment variables, created if it does not exist yet.</summary>
    public static string Resolve(string? overrideFolder, DataPlatform platform, Func<string, string?> variable)
    {
        var folder = Locate(overrideFolder, platform, variable);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Where the data folder is, without creating it. The platform folder is built from the
    /// environment rather than asked of the system, because the system answers nothing for a
    /// folder that does not exist yet — which is every fresh install.
    /// </summary>
    public static string Locate(string? overrideFolder, DataPlatform platform, Func<string, string?> variable)
    {
        if (!string.IsNullOrEmpty(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        return platform switch
        {
            DataPlatform.Windows => Path.Combine(LocalAppData(variable), "Stickmob"),
            DataPlatform.MacOS => Path.Combine(Home(variable), "Library", "Application Support", "Stickmob"),
            _ => Path.Combine(XdgDataHome(variable), "stickmob"),
        };
    }

    private static string XdgDataHome(Func<string, string?> variable)
    {
        // Relative values are invalid by the XDG rules and would depend on the working folder.
        var xdg = variable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && xdg.StartsWith('/')
            ? xdg
            : Path.Combine(Home(variable), ".local", "share");
    }

    private static string LocalAppData(Func<string, string?> variable)
    {
        var local = variable("LOCALAPPDATA");
        if (!string.IsNullOrEmpty(local))
        {
            return local;
        }

        var profile = variable("USERPROFILE");
        return !string.IsNullOrEmpty(profile)
            ? Path.Combine(profile, "AppData", "Local")
            : throw new InvalidOperationException("cannot find the data folder: neither LOCALAPPDATA nor USERPROFILE is set; give a data folder on the command line");
    }

    private static string Home(Func<string, string?> variable)
    {
        var home = variable("HOME");
        return !string.IsNullOrEmpty(home)
            ? home
            : throw new InvalidOperationException("cannot find the data folder: HOME is not set; give a data folder on the command line");
    }
}
