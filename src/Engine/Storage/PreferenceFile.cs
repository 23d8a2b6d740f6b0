using System.Globalization;
using Stickmob.Engine.Diagnostics;

namespace Stickmob.Engine.Storage;

/// <summary>
/// The preferences file in the data folder, with the copy kept from the save before
/// (<c>.bak</c>), the unfinished next save (<c>.tmp</c>) and the next backup (<c>.bak.tmp</c>).
/// Saving never leaves the file half written: the new copy is written and flushed to disk
/// beside it, then swapped in whole, and the backup moves on only once the new copy is in.
/// A file that cannot be read, or anything at these names that is not a regular file, is moved
/// aside as <c>&lt;name&gt;.corrupt-&lt;UTC yyyyMMdd-HHmmss&gt;[-n]</c>, never deleted, so the player
/// or a bug report still has it.
/// </summary>
internal sealed class PreferenceFile
{
    public const string FileName = "preferences.json";

    /// <summary>A save is a few hundred bytes; anything this big is not one.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly Func<DateTime> utcNow;

    public PreferenceFile(string folder, Func<DateTime> utcNow)
    {
        this.utcNow = utcNow;
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        BackupPath = Path + ".bak";
        TempPath = Path + ".tmp";
        NextBackupPath = BackupPath + ".tmp";
    }

    public string Folder { get; }

    public string Path { get; }

    public string BackupPath { get; }

    public string TempPath { get; }

    public string NextBackupPath { get; }

    private volatile bool replacedReadOnly;

    /// <summary>Set by a save that replaced a file marked read-only; the store warns once.</summary>
    public bool ReplacedReadOnly => replacedReadOnly;

    /// <summary>Fills <paramref name="values"/> from the best readable copy and says which one it was.</summary>
    public PreferenceSource Load(Dictionary<string, PreferenceValue> values, Log log)
    {
        if (!Directory.Exists(Folder))
        {
            return PreferenceSource.Defaults;
        }

        MoveAsideOddity(Path, "the save", log);
        MoveAsideOddity(BackupPath, "the backup", log);
        RemoveUnfinished(TempPath, "the unfinished save", log);
        RemoveUnfinished(NextBackupPath, "the unfinished backup", log);

        var main = Read(Path, values, out var problem);
        if (main == RegularFile.Outcome.Read)
        {
            return PreferenceSource.File;
        }

        if (main == RegularFile.Outcome.Refused)
        {
            log.Warning($"preferences: {Path} is damaged ({problem}); {MoveAside(Path)}");
        }

        values.Clear();
        var backup = Read(BackupPath, values, out problem);
        if (backup == RegularFile.Outcome.Read)
        {
            log.Warning(main == RegularFile.Outcome.Missing
                ? $"preferences: {Path} is missing; restored the values from the backup {BackupPath}"
                : $"preferences: restored the values from the backup {BackupPath}");
            return PreferenceSource.Backup;
        }

        values.Clear();
        if (backup == RegularFile.Outcome.Refused)
        {
            log.Warning($"preferences: the backup {BackupPath} is damaged ({problem}); {MoveAside(BackupPath)}");
        }

        if (main == RegularFile.Outcome.Refused || backup == RegularFile.Outcome.Refused)
        {
            log.Warning("preferences: no readable copy is left; starting from the defaults");
        }

        return PreferenceSource.Defaults;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new file; <paramref name="crash"/> lets tests fail at
    /// each step. If the new file cannot be swapped in, the file and its backup stay as they were.
    /// </summary>
    public void Save(byte[] bytes, Action<FlushStep>? crash)
    {
        MakeFolder(Folder);
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            crash?.Invoke(FlushStep.TempWritten);
            stream.Flush(flushToDisk: true);
            crash?.Invoke(FlushStep.TempFlushed);
        }

        if (RegularFile.Oddity(Path) is { } oddity)
        {
            throw new IOException($"{Path} is {oddity}, not a regular file; it is moved aside at the next start");
        }

        var hadFile = File.Exists(Path);
        if (hadFile)
        {
            replacedReadOnly |= File.GetAttributes(Path).HasFlag(FileAttributes.ReadOnly);
            CopyFlushed(Path, NextBackupPath);
        }

        try
        {
            crash?.Invoke(FlushStep.BeforeReplace);
            File.Move(TempPath, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(NextBackupPath);
            throw;
        }

        crash?.Invoke(FlushStep.BeforeBackup);
        if (hadFile)
        {
            // The new file is in; a backup that cannot move on stays one save older.
            try
            {
                File.Move(NextBackupPath, BackupPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(NextBackupPath);
            }
        }

        // The renames live in the folder's entries: flush them too, or a power cut may undo them.
        if (OperatingSystem.IsLinux())
        {
            UnixFiles.FlushFolder(Folder);
        }
    }

    /// <summary>Makes the data folder, saying plainly when a file stands in its place.</summary>
    public static void MakeFolder(string folder)
    {
        if (File.Exists(folder))
        {
            throw new IOException($"a file stands where the data folder {folder} should be");
        }

        Directory.CreateDirectory(folder);
    }

    private static void CopyFlushed(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var target = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.None);
        source.CopyTo(target);
        target.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed at the next start, before anything reads it.
        }
    }

    // A folder or pipe at one of the names would make every save fail, or hang the read.
    private bool MoveAsideOddity(string path, string what, Log log)
    {
        if (RegularFile.Oddity(path) is not { } oddity)
        {
            return false;
        }

        log.Warning($"preferences: {what} {path} is {oddity}, not a regular file; {MoveAside(path)}");
        return true;
    }

    // An unfinished save is never trusted: the file it was meant to replace is still whole.
    private void RemoveUnfinished(string path, string what, Log log)
    {
        if (MoveAsideOddity(path, what, log))
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"preferences: could not remove {what} {path} ({e.Message}); ignoring it");
        }
    }

    private static RegularFile.Outcome Read(string path, Dictionary<string, PreferenceValue> values, out string problem)
    {
        var outcome = RegularFile.TryRead(path, MaxBytes, out var bytes, out problem);
        if (outcome != RegularFile.Outcome.Read)
        {
            return outcome;
        }

        return PreferenceFormat.TryRead(bytes, values, out problem) ? RegularFile.Outcome.Read : RegularFile.Outcome.Refused;
    }

    /// <summary>Renames a damaged copy (or a folder in its place) to a name of its own and says where it went.</summary>
    private string MoveAside(string path)
    {
        var stamp = utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; System.IO.Path.Exists(target) || new FileInfo(target).LinkTarget is not null; n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            return $"moved it to {target}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not move it aside ({e.Message}), left it in place";
        }
    }
}
