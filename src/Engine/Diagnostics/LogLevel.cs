/*
 * Tags a log line so sinks can route or filter it.
 */
namespace Stickmob.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
