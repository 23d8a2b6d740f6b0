using Stickmob.Engine.Diagnostics;

namespace Stickmob.Engine.Storage;

/// <summary>
/// The player's saved preferences: integers and floats under string keys. Integers and floats
/// are separate kinds: asking for an integer under a key that holds a float gives the default.
/// Reading never creates a key; writes stay in memory until <see cref="Flush"/>.
/// <para>
/// A new store is in memory only (a runtime's default, so tests and simulations never touch
/// the player's files). <see cref="Open(string, Log)"/> backs one with the preferences file in a data
/// folder; the host flushes it on orderly shutdown by disposing it. Each store is independent,
/// so runtimes on different threads can each have their own.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly PreferenceFile? file;
    private readonly Log? log;
    private readonly Lock gate = new();
    private bool unflushed;
    private bool disposed;

    /// <summary>An empty store kept in memory only.</summary>
    public PreferenceStore() => Source = PreferenceSource.Memory;

    private PreferenceStore(PreferenceFile file, Log log)
    {
        this.file = file;
        this.log = log;
        Source = file.Load(values, log);

        // Rewrite the file from the backup at the next flush rather than leave it missing.
        unflushed = Source == PreferenceSource.Backup;
    }

    /// <summary>
    /// Opens the preferences file in <paramref name="folder"/> (created if needed). A missing
    /// or damaged file never fails: the backup or the defaults are used and a warning logged.
    /// </summary>
    public static PreferenceStore Open(string folder, Log log) => Open(folder, log, () => DateTime.UtcNow);

    internal static PreferenceStore Open(string folder, Log log, Func<DateTime> utcNow)
    {
        Directory.CreateDirectory(folder);
        return new PreferenceStore(new PreferenceFile(folder, utcNow), log);
    }

    /// <summary>Where the values came from when the store was made.</summary>
    public PreferenceSource Source { get; }

    /// <summary>The preferences file, or none for an in-memory store.</summary>
    public string? FilePath => file?.Path;

    /// <summary>Whether some write has not reached the file yet.</summary>
    public bool HasUnflushedChanges
    {
        get
        {
            lock (gate)
            {
                return unflushed;
            }
        }
    }

    /// <summary>Called at each step of a save; a test throws from it to stand for a crash there.</summary>
    internal Action<FlushStep>? FlushHook { get; set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key is absent or holds a float.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Integer ? value.Integer : defaultValue;
        }
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key is absent or holds an integer.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Float ? value.Float : defaultValue;
        }
    }

    /// <summary>Stores an integer, replacing whatever the key held.</summary>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>Stores a float, replacing whatever the key held. Only finite values can be saved.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"preference '{key}': only finite floats can be saved");
        }

        Set(key, PreferenceValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (values.Remove(key))
            {
                unflushed = true;
            }
        }
    }

    /// <summary>
    /// Writes the values to the file if anything changed. Returns false, logs the error and
    /// keeps the changes for the next try if the disk refuses the write.
    /// </summary>
    public bool Flush()
    {
        lock (gate)
        {
            if (!unflushed)
            {
                return true;
            }

            if (file is not null)
            {
                try
                {
                    file.Save(PreferenceFormat.Write(values), FlushHook);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log!.Error($"preferences: could not save {file.Path} ({e.Message}); the changes are kept for the next save");
                    return false;
                }
            }

            unflushed = false;
            return true;
        }
    }

    /// <summary>Flushes what is unflushed; the store takes no more writes afterwards.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            Flush();
            disposed = true;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (!values.TryGetValue(key, out var old) || old != value)
            {
                values[key] = value;
                unflushed = true;
            }
        }
    }

    private void ThrowIfDisposed() =>
        ObjectDisposedException.ThrowIf(disposed, file?.Path ?? "in-memory preferences");
}
