using Stickmob.Engine.Diagnostics;

namespace Stickmob.Engine.Storage;

/// <summary>
/// The player's saved preferences: integers and floats under string keys. Integers and floats
/// are separate kinds: asking for an integer under a key that holds a float gives the default.
/// Reading never creates a key; writes stay in memory until a save.
/// <para>
/// Saving is cheap to ask for: <see cref="Flush"/> only marks the values to be saved. At the
/// end of the frame (the runtime calls <see cref="EndFrame"/>) every flush asked for during it
/// becomes one write, handed to a writer thread: the frame never waits on the disk, the newest
/// values win, and two writes never overlap. A write the disk refuses is said once, retried
/// with the newest values about every second, and said again when it lands.
/// <see cref="FlushAndWait"/> saves at once and waits for the disk; <see cref="Dispose"/> (the
/// host's orderly exit) saves what is left, waits for the last write and says if this run's
/// progress could not be saved.
/// </para>
/// <para>
/// A new store is in memory only (a runtime's default, so tests and simulations never touch
/// the player's files). <see cref="Open(string, Log)"/> backs one with the preferences file in a data
/// folder. Each store is independent, so runtimes on different threads can each have their own.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>How long an orderly exit waits for the last write before giving up on it.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly PreferenceFile? file;
    private readonly PreferenceWriter? writer;
    private readonly Log? log;
    private readonly Lock gate = new();
    private bool unflushed;
    private bool flushAsked;
    private bool failureSaid;
    private bool readOnlySaid;
    private bool disposed;

    /// <summary>An empty store kept in memory only.</summary>
    public PreferenceStore() => Source = PreferenceSource.Memory;

    private PreferenceStore(PreferenceFile file, Log log)
    {
        this.file = file;
        this.log = log;
        writer = new PreferenceWriter(file);
        Source = file.Load(values, log);

        // Rewrite the file from the backup at the first save rather than leave it missing.
        unflushed = Source == PreferenceSource.Backup;
    }

    /// <summary>
    /// Opens the preferences file in <paramref name="folder"/> (created if needed). A missing
    /// or damaged file never fails: the backup or the defaults are used and a warning logged.
    /// Nor does a folder that cannot be made (a file in its way): the game plays on from the
    /// defaults and the first save that finds the folder possible writes there.
    /// </summary>
    public static PreferenceStore Open(string folder, Log log) => Open(folder, log, () => DateTime.UtcNow);

    internal static PreferenceStore Open(string folder, Log log, Func<DateTime> utcNow)
    {
        try
        {
            PreferenceFile.MakeFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"preferences: the data folder {folder} cannot be used ({e.Message}); playing on from the defaults, and saving there as soon as it can be made");
        }

        return new PreferenceStore(new PreferenceFile(folder, utcNow), log);
    }

    /// <summary>Where the values came from when the store was made.</summary>
    public PreferenceSource Source { get; }

    /// <summary>The preferences file, or none for an in-memory store.</summary>
    public string? FilePath => file?.Path;

    /// <summary>Whether some change is not on disk yet (in memory: not flushed yet).</summary>
    public bool HasUnflushedChanges
    {
        get
        {
            lock (gate)
            {
                return unflushed || (writer?.Behind ?? false);
            }
        }
    }

    /// <summary>Writes tried on the disk so far, retries included (none for an in-memory store).</summary>
    public int WriteCount => writer?.Attempts ?? 0;

    /// <summary>Called at each step of a save on the writer's thread; a test fails the disk from it.</summary>
    internal Action<FlushStep>? FlushHook
    {
        get => writer?.Hook;
        set => writer!.Hook = value;
    }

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
    /// Asks for the values to be saved at the end of this frame; returns at once. Any number of
    /// flushes in one frame make one write.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            flushAsked = true;
        }
    }

    /// <summary>
    /// The end of a frame: hands the values to the writer if a flush was asked for and something
    /// changed, and says what the disk did with earlier writes. Never waits on the disk.
    /// </summary>
    public void EndFrame()
    {
        lock (gate)
        {
            if (flushAsked && !disposed)
            {
                flushAsked = false;
                HandOver(retryFailed: false);
            }

            SayOutcome();
        }
    }

    /// <summary>
    /// Saves now and waits for the disk: true once the values are on disk (or the store is in
    /// memory), false if the disk refused them (said once in the log; the store keeps trying).
    /// </summary>
    public bool FlushAndWait()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            flushAsked = false;
            HandOver(retryFailed: true);
        }

        return WaitForWrites();
    }

    /// <summary>
    /// Waits for the writes already handed to the writer, not for changes still unflushed: true
    /// once the last of them is on disk (or the store is in memory), false if the disk refused it.
    /// </summary>
    public bool WaitForWrites()
    {
        var landed = writer?.Wait(ExitWait) ?? true;
        lock (gate)
        {
            SayOutcome();
        }

        return landed;
    }

    /// <summary>
    /// The orderly exit: saves what is unflushed, waits for the last write and says if this
    /// run's progress could not be saved. The store takes no more writes afterwards.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            HandOver(retryFailed: true);
            disposed = true;
        }

        if (writer is null)
        {
            return;
        }

        var landed = writer.Wait(ExitWait);
        writer.Stop(ExitWait);
        if (!landed)
        {
            log!.Error($"preferences: this run's progress could not be saved to {file!.Path} ({writer.Failure ?? "the disk did not answer in time"})");
        }
    }

    // Called under the gate. A failed write is worth a new try when someone waits for the disk.
    private void HandOver(bool retryFailed)
    {
        if (!unflushed && !(retryFailed && writer?.Failure is not null))
        {
            return;
        }

        unflushed = false;
        writer?.Hand(values);
    }

    // Called under the gate, on the game's thread: the writer never touches the log.
    private void SayOutcome()
    {
        if (writer is null)
        {
            return;
        }

        if (file!.ReplacedReadOnly && !readOnlySaid)
        {
            readOnlySaid = true;
            log!.Warning($"preferences: {file.Path} was marked read-only; saving replaced it, as the game keeps its progress there");
        }

        var failure = writer.Failure;
        if (failure is not null && !failureSaid)
        {
            failureSaid = true;
            log!.Error($"preferences: cannot save {file!.Path} ({failure}); playing on, and saving again as soon as the disk allows");
        }
        else if (failure is null && failureSaid && writer.Attempts > 0)
        {
            failureSaid = false;
            log!.Info($"preferences: saved {file!.Path} again");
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
