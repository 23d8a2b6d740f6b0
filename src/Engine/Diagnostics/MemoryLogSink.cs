/*
 * Guards one list with a single lock, so writes, clears and reads from several threads cannot
 * overlap.
 */
namespace Stickmob.Engine.Diagnostics;

/// <summary>Keeps the lines in memory so tests can assert on them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly Lock gate = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (gate)
            {
                // Copied under the lock, so a caller can enumerate the result while other threads
                // write.
                return lines.ToArray();
            }
        }
    }

    /// <summary>
    /// Filters the snapshot taken at the call, so later writes do not appear.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            lines.Add((level, message));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }
}
