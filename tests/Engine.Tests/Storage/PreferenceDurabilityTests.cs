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

        // Watch only the writer threads of this process: following the whole process would stop
        // every test's threads, and the children it starts, at each system call. Other tests'
        // writers come and go: one that ended before strace reached it means listing again.
        List<string?> writers = [];
        Process? strace = null;
        string? attached = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            writers = Directory.GetDirectories($"/proc/{Environment.ProcessId}/task")
                .Where(task => ThreadName(task).StartsWith("preferences", StringComparison.Ordinal))
                .Select(Path.GetFileName)
                .ToList();
            var arguments = new List<string> { "-y", "-e", "trace=fsync", "-o", trace };
            foreach (var writer in writers)
            {
                arguments.AddRange(["-p", writer!]);
            }

            strace = Process.Start(new ProcessStartInfo("strace", arguments) { RedirectStandardError = true })!;
            attached = await strace.StandardError.ReadLineAsync(TestContext.Current.CancellationToken);
            if (attached is null || !attached.Contains("No such process", StringComparison.Ordinal))
            {
                break;
            }

            strace.Kill();
            await strace.WaitForExitAsync(TestContext.Current.CancellationToken);
            strace.Dispose();
        }

        using var _ = strace;
        if (writers.Count == 0 || attached is null || !attached.Contains("attached", StringComparison.Ordinal))
        {
            strace!.Kill();
            Assert.Skip($"strace cannot watch the writer here ({attached})");
        }

        // Every writer thread must be watched before the save starts.
        for (var more = writers.Count - 1; more > 0; more--)
        {
            await strace!.StandardError.ReadLineAsync(TestContext.Current.CancellationToken);
        }

        store.SetInt("levelindex", 2);
        Assert.True(store.FlushAndWait());
        Process.Start("kill", ["-INT", strace!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]).WaitForExit();
        await strace.WaitForExitAsync(TestContext.Current.CancellationToken);

        var flushes = File.ReadAllLines(trace).Where(l => l.Contains(folder.Path, StringComparison.Ordinal)).ToList();
        var temp = flushes.FindIndex(l => l.Contains("preferences.json.tmp>", StringComparison.Ordinal));
        var swap = flushes.FindLastIndex(l => l.Contains($"<{folder.Path}>", StringComparison.Ordinal));
        Assert.True(temp >= 0 && swap > temp, "expected the new file, then the folder, flushed:\n" + string.Join("\n", flushes));
    }

    // Other tests' threads come and go while the list is read: one that has ended has no name.
    private static string ThreadName(string task)
    {
        try
        {
            return File.ReadAllText(Path.Combine(task, "comm"));
        }
        catch (IOException)
        {
            return "";
        }
    }
}
