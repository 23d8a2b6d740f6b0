/*
 * Runs a Runtime whose preference store meets a disk fault: a read-only folder, a full file
 * system, a flush hook that throws, or a file where the folder should be. A test breaks the disk,
 * lets Play change and flush the balance frame by frame, and has AssertSaidOnce check for a single
 * error. Where the fault can clear, the test then removes it and AssertSavedAgain steps the
 * runtime until the store's own retry lands. The money field carries the expected balance through
 * all these steps, and the undo list puts the machine back in Dispose.
 */
using System.Diagnostics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

/// <summary>
/// A disk that refuses the save: the game plays on, says once what it cannot save and where,
/// saves again by itself once it can, and at exit says if this run's progress was lost.
/// </summary>
public sealed class DiskFaultTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    /// <summary>
    /// Steps that put the machine back, run last to first by Dispose, also after a failed
    /// assertion.
    /// </summary>
    private readonly List<Action> undo = [];
    private readonly Runtime runtime = new(1);
    /// <summary>
    /// The balance the game believes in. It starts at 0 and only Play raises it; the tests compare
    /// it exactly, so a save must give back the very same float.
    /// </summary>
    private float money;

    public DiskFaultTests()
    {
        runtime.Log.ClearSinks();
        runtime.Log.AddSink(sink);
    }

    /// <summary>
    /// The store is closed first so that it stops using the folder, then mounts and permissions are
    /// put back, and only then can the folder be deleted. Some tests have already disposed the
    /// store, so a second Dispose must be harmless.
    /// </summary>
    public void Dispose()
    {
        runtime.Preferences.Dispose();
        for (var i = undo.Count - 1; i >= 0; i--)
        {
            undo[i]();
        }

        folder.Dispose();
    }

    [Fact]
    public void A_read_only_data_folder()
    {
        var data = Open(folder.Path);
        if (!MakeReadOnly(data))
        {
            Assert.Skip("cannot make a folder read-only here (chattr failed as root)");
        }

        Play(120);

        AssertSaidOnce(data);
        MakeWritable(data);
        AssertSavedAgain(data);
    }

    [Fact]
    public void A_full_disk_of_a_tiny_file_system()
    {
        // The mount is tried last, so it runs only on Linux as root; if it fails the test is
        // skipped too.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder.Path))
        {
            Assert.Skip("mounting a tiny tmpfs needs Linux and root");
        }

        // Registered straight after the mount so that a failing assertion still unmounts. The -l
        // option detaches the file system even while something holds it open.
        undo.Add(() => Run("umount", "-l", folder.Path));
        var data = Open(folder.Path);
        var filler = Path.Combine(data, "filler");
        // Comes after Open, whose good save needs the space that the filler now takes.
        FillDisk(filler);

        Play(120);

        AssertSaidOnce(data, "No space left on device");
        File.Delete(filler);
        AssertSavedAgain(data);
    }

    [Fact]
    public void A_full_disk_that_never_clears_is_said_at_exit()
    {
        var data = Open(folder.Path);
        // Throws at every step of every attempt, so the fault needs no special rights and never
        // clears.
        runtime.Preferences.FlushHook = step => throw new IOException("No space left on device");

        Play(120);
        AssertSaidOnce(data, "No space left on device");
        // Closing the store with the balance still unsaved logs a further error, which is why the
        // last one is read below.
        runtime.Preferences.Dispose();

        var exit = sink.Messages(LogLevel.Error).Last();
        Assert.Contains("this run's progress could not be saved", exit, StringComparison.Ordinal);
        Assert.Contains(data, exit, StringComparison.Ordinal);
        // The disk still has the 0 saved by Open, while 120 frames here and 60 in AssertSaidOnce
        // brought the balance to about 27.
        Assert.NotEqual(money, OnDisk(data));
    }

    [Fact]
    public void A_data_folder_that_is_a_file()
    {
        var data = Path.Combine(folder.Path, "stickmob");
        File.WriteAllText(data, "not a folder");
        // The Open helper will not do, as it insists on a successful save. The store must open
        // with a warning instead of throwing.
        runtime.Preferences = PreferenceStore.Open(data, runtime.Log);
        Assert.Contains($"the data folder {data} cannot be used", Assert.Single(sink.Messages(LogLevel.Warning)), StringComparison.Ordinal);

        Play(120);

        AssertSaidOnce(data);
        // Only frees the name: the store has to create the folder itself when it tries again.
        File.Delete(data);
        AssertSavedAgain(data);
    }

    /// <summary>A data folder holding one good save, the store open on it.</summary>
    private string Open(string parent)
    {
        var data = Path.Combine(parent, "stickmob");
        runtime.Preferences = PreferenceStore.Open(data, runtime.Log);
        runtime.Preferences.SetFloat("money", money);
        // Proves that saving worked before the fault, and leaves a file in which OnDisk can find
        // "money".
        Assert.True(runtime.Preferences.FlushAndWait());
        return data;
    }

    /// <summary>Frames in which a coin lands and the balance is saved, as in the finish burst.</summary>
    private void Play(int frames)
    {
        // Asks for a save on every frame, so during a fault a failed write must neither throw into
        // the loop nor disturb the value in memory.
        for (var i = 0; i < frames; i++)
        {
            money += 0.15f;
            runtime.Preferences.SetFloat("money", money);
            runtime.Preferences.Flush();
            runtime.Step(1f / 60f);
        }

        Assert.Equal(money, runtime.Preferences.GetFloat("money"));
    }

    /// <summary>
    /// Expects the fault to be in force still. It plays 60 more frames before counting, so a store
    /// that repeated its error on each failed attempt would be caught; this also raises the
    /// balance.
    /// </summary>
    private void AssertSaidOnce(string data, string? reason = null)
    {
        Assert.False(runtime.Preferences.WaitForWrites());
        Play(60);
        var error = Assert.Single(sink.Messages(LogLevel.Error), e => e.StartsWith("preferences: cannot save", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(data, "preferences.json"), error, StringComparison.Ordinal);
        if (reason is not null)
        {
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }

        Assert.True(runtime.Preferences.HasUnflushedChanges);
    }

    // No new change is asked for: the store tries again by itself.
    private void AssertSavedAgain(string data)
    {
        // Real time, not frames: the runtime is stepped so that its clock moves on, and the sleep
        // leaves time for the write. A missing or unreadable file gives null, which differs from
        // the balance and keeps the loop waiting.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (OnDisk(data) != money && DateTime.UtcNow < deadline)
        {
            runtime.Step(1f / 60f);
            Thread.Sleep(10);
        }

        Assert.Equal(money, OnDisk(data));
        Assert.True(runtime.Preferences.WaitForWrites());
        Assert.Contains("saved", Assert.Single(sink.Messages(LogLevel.Info)), StringComparison.Ordinal);
        Assert.False(runtime.Preferences.HasUnflushedChanges);
        runtime.Preferences.Dispose();
        // Closing after a successful retry must not add the error about lost progress.
        Assert.Single(sink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Reads the file itself, not the store, so it sees only what has landed. Gives null if the
    /// file is missing or does not parse.
    /// </summary>
    private static float? OnDisk(string data)
    {
        var path = Path.Combine(data, "preferences.json");
        var values = new Dictionary<string, PreferenceValue>();
        return File.Exists(path) && PreferenceFormat.TryRead(File.ReadAllBytes(path), values, out _) ? values["money"].Float : null;
    }

    // Root writes through permission bits; the immutable flag stops even root.
    private bool MakeReadOnly(string data)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        if (Environment.UserName == "root")
        {
            return Run("chattr", "+i", data);
        }

        // Read and execute still let OnDisk open the save, but no file can be created or renamed
        // in the folder.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        undo.Add(() => MakeWritable(data));
        return true;
    }

    private static void MakeWritable(string data)
    {
        if (Environment.UserName == "root")
        {
            Run("chattr", "-i", data);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Writes 4096 bytes at a time until the disk refuses. The filler stays in place, and deleting
    /// it is what ends the fault.
    /// </summary>
    private static void FillDisk(string filler)
    {
        using var stream = File.Create(filler);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>
    /// A command that is not installed gives false, the same as one that fails, so callers can skip
    /// the test in both cases.
    /// </summary>
    private static bool Run(string command, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(command, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
