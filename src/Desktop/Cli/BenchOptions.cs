namespace Stickmob.Desktop.Cli;

/// <summary>Settings of the crowd drawing benchmark.</summary>
/// <param name="Screenshot">PNG of the last measured frame, to see what was drawn.</param>
/// <param name="ImpostorDistance">Distance from the camera beyond which members are drawn as impostors.</param>
/// <param name="Still">Hold every member in one fixed pose, so two runs can be compared picture by picture.</param>
public sealed record BenchOptions(int Members, float Seconds, bool Naive, WindowSize Size, string? Screenshot = null, float ImpostorDistance = BenchOptions.DefaultImpostorDistance, bool Still = false)
{
    public const float DefaultImpostorDistance = 14f;
}
