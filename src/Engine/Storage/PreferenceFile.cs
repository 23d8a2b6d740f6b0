using System.Globalization;
using Stickmob.Engine.Diagnostics;

namespace Stickmob.Engine.Storage;

/// <summary>
/// The preferences file in the data folder, with the copy kept from the save before
/// (<c>.bak</c>) and the unfinished next save (<c>.tmp</c>). Saving never leaves the file half
/// written: the new copy is written and flushed to disk beside it, then swapped in whole.
/// A file that cannot be read is moved aside as <c>&lt;name&gt;.corrupt-&lt;UTC yyyyMMdd-HHmmss&gt;[-n]</c>, never deleted,
/// so the player or a bug report still has it.
/// </summary>
internal sealed class PreferenceFile
{
    public const string FileName = "preferences.json";

    private readonly Func<DateTime> utcNow;

    public PreferenceFile(string folder, Func<DateTime> utcNow)
    {
        this.utcNow = utcNow;
        Path = System.IO.Path.Combine(folder, FileName);
        BackupPath = Path + ".bak";
        TempPath = Path + ".tmp";
    }

    public string Path { get; }

    public string BackupPath { get; }

    public string TempPath { get; }

    private enum Outcome
    {
        Missing,
        Read,
        Damaged,
    }

    /// <summary>Fills <paramref name="values"/> from the best readable copy and says which one it was.</summary>
    public PreferenceSource Load(Dictionary<string, PreferenceValue> values, Log log)
    {
        RemoveUnfinishedSave(log);

        var main = Read(Path, values, out var problem);
        if (main == Outcome.Read)
        {
            return PreferenceSource.File;
        }

        if (main == Outcome.Damaged)
        {
            log.Warning($"preferences: {Path} is damaged ({problem}); {MoveAside(Path)}");
        }

        values.Clear();
        var backup = Read(BackupPath, values, out problem);
        if (backup == Outcome.Read)
        {
            log.Warning(main == Outcome.Missing
                ? $"preferences: {Path} is missing; restored the values from the backup {BackupPath}"
                : $"preferences: restored the values from the backup {BackupPath}");
            return PreferenceSource.Backup;
        }

        values.Clear();
        if (backup == Outcome.Damaged)
        {
            log.Warning($"preferences: the backup {BackupPath} is damaged ({problem}); {MoveAside(BackupPath)}");
        }

        if (main == Outcome.Damaged || backup == Outcome.Damaged)
        {
            log.Warning("preferences: no readable copy is left; starting from the defaults");
        }

        return PreferenceSource.Defaults;
    }

    /// <summary>Writes <paramref name="bytes"/> as the new file; <paramref name="crash"/> lets tests fail at each step.</summary>
    public void Save(byte[] bytes, Action<FlushStep>? crash)
    {
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            crash?.Invoke(FlushStep.TempWritten);
            stream.Flush(flushToDisk: true);
            crash?.Invoke(FlushStep.TempFlushed);
        }

        crash?.Invoke(FlushStep.BeforeReplace);
        if (File.Exists(Path))
        {
            File.Replace(TempPath, Path, BackupPath, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(TempPath, Path);
        }
    }

    // An unfinished save is never trusted: the file it was meant to replace is still whole.
    private void RemoveUnfinishedSave(Log log)
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"preferences: could not remove the unfinished save {TempPath} ({e.Message}); ignoring it");
        }
    }

    private static Outcome Read(string path, Dictionary<string, PreferenceValue> values, out string problem)
    {
        problem = "";
        if (!File.Exists(path))
        {
            return Outcome.Missing;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read: {e.Message}";
            return Outcome.Damaged;
        }

        return PreferenceFormat.TryRead(bytes, values, out problem) ? Outcome.Read : Outcome.Damaged;
    }

    /// <summary>Renames a damaged copy to a name of its own and says where it went.</summary>
    private string MoveAside(string path)
    {
        var stamp = utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target);
            return $"moved it to {target}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not move it aside ({e.Message}), left it in place";
        }
    }
}
