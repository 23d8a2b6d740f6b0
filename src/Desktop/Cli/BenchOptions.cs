namespace Stickmob.Desktop.Cli;

/// <summary>Settings of the crowd drawing benchmark.</summary>
/// <param name="Screenshot">PNG of the last measured frame, to see what was drawn.</param>
public sealed record BenchOptions(int Members, float Seconds, bool Naive, WindowSize Size, string? Screenshot = null);
