namespace Stickmob.Engine.Diagnostics;

/// <summary>
/// The engine's log: information, warning and error lines sent to every sink.
/// A runtime starts with the console sink; tests swap it for a memory sink.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [ConsoleLogSink.Instance];

    public void ClearSinks() => sinks.Clear();

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }
}
