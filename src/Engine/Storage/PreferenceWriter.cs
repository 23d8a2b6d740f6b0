namespace Stickmob.Engine.Storage;

/// <summary>
/// Writes the preferences file on a thread of its own, so the frame that asks for a save never
/// waits on the disk. Each hand-over replaces the values not yet written (the newest win) and
/// one write runs at a time. A write the disk refuses is tried again every
/// <see cref="RetryDelay"/> with the newest values, until one lands.
/// </summary>
internal sealed class PreferenceWriter
{
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly PreferenceFile file;
    private readonly object gate = new();
    private Dictionary<string, PreferenceValue> pending = new(StringComparer.Ordinal);
    private Dictionary<string, PreferenceValue> writing = new(StringComparer.Ordinal);
    private Thread? thread;
    private bool hasPending;
    private bool busy;
    private bool stopping;
    private long handed;
    private long settled;
    private string? failure;
    private int attempts;

    public PreferenceWriter(PreferenceFile file) => this.file = file;

    /// <summary>Called at each step of a save, on the writer's thread; tests fail the disk from it.</summary>
    public Action<FlushStep>? Hook { get; set; }


    /// <summary>Why the last write failed, or none if it landed (or none was tried yet).</summary>
    public string? Failure
    {
        get
        {
            lock (gate)
            {
                return failure;
            }
        }
    }

    /// <summary>Whether some hand-over is not on disk yet: waiting, being written, or refused.</summary>
    public bool Behind
    {
        get
        {
            lock (gate)
            {
                return settled < handed || failure is not null;
            }
        }
    }

    /// <summary>Writes attempted so far, retries included.</summary>
    public int Attempts
    {
        get
        {
            lock (gate)
            {
                return attempts;
            }
        }
    }

    /// <summary>Takes a copy of <paramref name="values"/> as the next thing to write; returns at once.</summary>
    public void Hand(Dictionary<string, PreferenceValue> values)
    {
        lock (gate)
        {
            pending.Clear();
            foreach (var (key, value) in values)
            {
                pending[key] = value;
            }

            hasPending = true;
            handed++;
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "preferences writer" };
                thread.Start();
            }

            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until every hand-over so far has been tried at least once and no retry is under way;
    /// true if the last try landed, false if it failed or <paramref name="timeout"/> passed first.
    /// </summary>
    public bool Wait(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (settled < handed || busy)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return false;
                }
            }

            return failure is null;
        }
    }

    /// <summary>Stops retrying and ends the thread once the write in hand is done.</summary>
    public void Stop(TimeSpan timeout)
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = thread;
            Monitor.PulseAll(gate);
        }

        running?.Join(timeout);
    }

    private void Run()
    {
        while (true)
        {
            long generation;
            lock (gate)
            {
                while (!hasPending && !stopping)
                {
                    if (failure is not null)
                    {
                        if (!Monitor.Wait(gate, RetryDelay) && !hasPending && !stopping)
                        {
                            break;
                        }
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }

                if (hasPending)
                {
                    (pending, writing) = (writing, pending);
                    hasPending = false;
                }
                else if (stopping)
                {
                    return;
                }

                generation = handed;
                busy = true;
            }

            var problem = Write();
            lock (gate)
            {
                attempts++;
                busy = false;
                failure = problem;
                settled = Math.Max(settled, generation);
                Monitor.PulseAll(gate);
            }
        }
    }

    private string? Write()
    {
        try
        {
            file.Save(PreferenceFormat.Write(writing), Hook);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
