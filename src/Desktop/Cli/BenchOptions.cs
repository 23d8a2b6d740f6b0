namespace Stickmob.Desktop.Cli;

/// <summary>Settings of the crowd drawing benchmark.</summary>
public sealed record BenchOptions(int Members, float Seconds, bool Naive, WindowSize Size);
