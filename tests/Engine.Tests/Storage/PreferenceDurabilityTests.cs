using System.Diagnostics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

/// <summary>A save is on disk when it is done: the new file is flushed, and so is the folder that records the swap.</summary>
public sealed class PreferenceDurabilityTests
{
    [Fact]
    public async Task A_save_flushes_the_new_file_and_then_the_folder()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/strace"))
        {
            Assert.Skip("watching the flushes needs Linux and strace");
        }

        using var folder = new TempFolder();
        var log = new Log();
        log.ClearSinks();
        using var store = PreferenceStore.Open(folder.Path, log);
        store.SetInt("levelindex", 1);
        Assert.True(store.FlushAndWait());
        var trace = folder.File("fsync.trace");

        // Watch this very process: every thread's flushes, with the path of what was flushed.
        using var strace = Process.Start(new ProcessStartInfo("strace", ["-f", "-y", "-e", "trace=fsync", "-o", trace, "-p", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { RedirectStandardError = true })!;
        var attached = await strace.StandardError.ReadLineAsync(TestContext.Current.CancellationToken);
        if (attached is null || !attached.Contains("attached", StringComparison.Ordinal))
        {
            Assert.Skip($"strace cannot watch this process here ({attached})");
        }

        store.SetInt("levelindex", 2);
        Assert.True(store.FlushAndWait());
        Process.Start("kill", ["-INT", strace.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]).WaitForExit();
        await strace.WaitForExitAsync(TestContext.Current.CancellationToken);

        var flushes = File.ReadAllLines(trace).Where(l => l.Contains(folder.Path, StringComparison.Ordinal)).ToList();
        var temp = flushes.FindIndex(l => l.Contains("preferences.json.tmp>", StringComparison.Ordinal));
        var swap = flushes.FindLastIndex(l => l.Contains($"<{folder.Path}>", StringComparison.Ordinal));
        Assert.True(temp >= 0 && swap > temp, "expected the new file, then the folder, flushed:\n" + string.Join("\n", flushes));
    }
}
