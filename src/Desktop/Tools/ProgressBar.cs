/*
 * A timer calls Draw every 200 ms to rewrite one terminal line from the finished count, until
 * Dispose stops the timer and blanks the line.
 */
namespace Stickmob.Desktop.Tools;

/// <summary>A one-line bar of finished runs on a terminal, redrawn a few times a second from its own thread and cleared when disposed.</summary>
internal sealed class ProgressBar : IDisposable
{
    private const int Width = 40;

    private readonly TextWriter terminal;
    private readonly Func<int> finished;
    private readonly int total;
    private readonly Timer timer;

    public ProgressBar(TextWriter terminal, Func<int> finished, int total)
    {
        this.terminal = terminal;
        this.finished = finished;
        this.total = total;
        timer = new Timer(_ => Draw(), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(200));
    }

    private void Draw()
    {
        // Capped, as a count above total would make the run of dashes negative and throw.
        var done = Math.Min(finished(), total);
        // Whole-number division: 25 of 200 runs fill 25 * 40 / 200 = 5 places.
        var filled = total == 0 ? Width : done * Width / total;
        lock (terminal)
        {
            terminal.Write($"\r[{new string('#', filled)}{new string('-', Width - filled)}] {done}/{total} runs");
        }
    }

    public void Dispose()
    {
        // Waits for running callbacks, or a late Draw could put the bar back after it is cleared.
        using (var stopped = new ManualResetEvent(false))
        {
            timer.Dispose(stopped);
            stopped.WaitOne();
        }

        lock (terminal)
        {
            terminal.Write($"\r{new string(' ', Width + 30)}\r");
        }
    }
}
