/*
 * Checks how DataFolder picks the folder for saves from an explicit path, a platform and a set of
 * environment variables. The variables come through a lookup function built by the Environment
 * helper, so the tests neither read nor change the ones of the test process, and every platform's
 * rules can run on any host. The Locate tests compare paths or error texts; the Resolve test works
 * on a real temporary folder and puts a save through the path it gets back.
 */
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// Splits each pair at its first '=' only, so a value may hold more of them. "HOME=" gives an
    /// empty string while a name left out gives null, and the tests rely on having both. A pair
    /// without '=' or a repeated name throws.
    /// </summary>
    private static Func<string, string?> Environment(params string[] pairs)
    {
        var variables = pairs.Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        return name => variables.GetValueOrDefault(name);
    }

    /// <param name="expectedTail">The part below <paramref name="expectedRoot"/>, '/'-separated.</param>
    [Theory]
    [InlineData(DataPlatform.Linux, "/data/ann", "stickmob", "HOME=/users/ann", "XDG_DATA_HOME=/data/ann")]
    [InlineData(DataPlatform.Linux, "/users/ann", ".local/share/stickmob", "HOME=/users/ann", "XDG_DATA_HOME=data/ann")]
    [InlineData(DataPlatform.Linux, "/users/ann", ".local/share/stickmob", "HOME=/users/ann", "XDG_DATA_HOME=~/data")]
    [InlineData(DataPlatform.Linux, "/users/ann", ".local/share/stickmob", "HOME=/users/ann", "XDG_DATA_HOME=")]
    [InlineData(DataPlatform.Linux, "/users/ann", ".local/share/stickmob", "HOME=/users/ann")]
    [InlineData(DataPlatform.MacOS, "/Users/ann", "Library/Application Support/Stickmob", "HOME=/Users/ann", "XDG_DATA_HOME=/data/ann")]
    [InlineData(DataPlatform.Windows, @"C:\Users\ann\AppData\Local", "Stickmob", @"LOCALAPPDATA=C:\Users\ann\AppData\Local", @"USERPROFILE=C:\Users\other")]
    [InlineData(DataPlatform.Windows, @"C:\Users\ann", "AppData/Local/Stickmob", "LOCALAPPDATA=", @"USERPROFILE=C:\Users\ann")]
    public void Each_desktop_keeps_saves_in_its_own_data_folder(DataPlatform platform, string expectedRoot, string expectedTail, params string[] variables)
    {
        // Joined with the host's separator, as Locate's result must be: on Linux the last Windows
        // case expects C:\Users\ann/AppData/Local/Stickmob.
        var expected = Path.Combine([expectedRoot, .. expectedTail.Split('/')]);
        Assert.Equal(expected, DataFolder.Locate(null, platform, Environment(variables)));
        // An empty folder argument counts as none given, just like null.
        Assert.Equal(expected, DataFolder.Locate("", platform, Environment(variables)));
    }

    [Theory]
    [InlineData(DataPlatform.Linux)]
    [InlineData(DataPlatform.MacOS)]
    [InlineData(DataPlatform.Windows)]
    public void A_folder_given_on_the_command_line_wins(DataPlatform platform)
    {
        // Holds a usable answer for each platform, so the given folder has something to win over.
        var environment = Environment("HOME=/users/ann", "XDG_DATA_HOME=/data/ann", "LOCALAPPDATA=/local");
        var absolute = Path.Combine(Path.GetTempPath(), "saves");
        Assert.Equal(absolute, DataFolder.Locate(absolute, platform, environment));
        // A relative folder is taken from the current directory. The full name System.Environment
        // is needed because the helper method hides the class.
        Assert.Equal(Path.Combine(System.Environment.CurrentDirectory, "saves", "mine"), DataFolder.Locate(Path.Combine("saves", "mine"), platform, environment));
    }

    [Theory]
    [InlineData(DataPlatform.Linux, "HOME is not set", "XDG_DATA_HOME=relative")]
    [InlineData(DataPlatform.MacOS, "HOME is not set", "HOME=")]
    [InlineData(DataPlatform.Windows, "neither LOCALAPPDATA nor USERPROFILE is set", "HOME=/users/ann")]
    public void Without_a_home_the_error_says_what_is_missing(DataPlatform platform, string message, params string[] variables)
    {
        // A relative XDG_DATA_HOME is passed over, an empty HOME counts as unset, and HOME does
        // not help on Windows, so each case runs out of places to look.
        var error = Assert.Throws<InvalidOperationException>(() => DataFolder.Locate(null, platform, Environment(variables)));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_home_gets_its_data_folder_created_and_saves_land_there(bool throughXdg)
    {
        using var temp = new TempFolder();
        // The test does not create this folder, so Resolve has to make every level below the
        // temporary one.
        var home = temp.File("fresh-home");
        var variables = throughXdg
            ? Environment("HOME=" + home, "XDG_DATA_HOME=" + Path.Combine(home, "xdg"))
            : Environment("HOME=" + home);

        var folder = DataFolder.Resolve(null, DataPlatform.Linux, variables);

        Assert.Equal(throughXdg ? Path.Combine(home, "xdg", "stickmob") : Path.Combine(home, ".local", "share", "stickmob"), folder);
        Assert.True(Directory.Exists(folder));
        var log = new Log();
        log.ClearSinks();
        // Nothing flushes here: leaving the block disposes the store, which writes the pending
        // value before the file is looked for.
        using (var store = PreferenceStore.Open(folder, log))
        {
            store.SetInt("levelnum", 2);
        }

        Assert.True(File.Exists(Path.Combine(folder, "preferences.json")));
    }
}
