using System.Text.Json;
using Stickmob.Engine.Diagnostics;

namespace Stickmob.Game.Analytics;

/// <summary>
/// Appends one JSON object per report to "analytics.jsonl" in the data folder. A report that
/// cannot be written is dropped with a warning: analytics must never stop the game.
/// </summary>
public sealed class JsonLinesAnalytics : ReportSink
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly Log log;
    private bool warned;

    public JsonLinesAnalytics(string dataFolder, Log log, TimeProvider? clock = null)
        : base(clock)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        this.log = log;
    }

    public string Path { get; }

    protected override void Keep(AnalyticsReport report)
    {
        var line = JsonSerializer.Serialize(
            new Line(report.Time.ToString("O", System.Globalization.CultureInfo.InvariantCulture), KindText(report.Kind), report.Level, report.Completed, report.Score),
            Json);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            using var writer = new StreamWriter(file);
            writer.Write(line);
            writer.Write('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One warning per run is enough; a full disk would otherwise flood the log.
            if (!warned)
            {
                warned = true;
                log.Warning($"analytics: cannot write {Path}: {e.Message}; reports are dropped");
            }
        }
    }

    private static string KindText(AnalyticsReportKind kind) => kind switch
    {
        AnalyticsReportKind.LevelStarted => "level_started",
        AnalyticsReportKind.LevelFinished => "level_finished",
        AnalyticsReportKind.LevelRestarted => "level_restarted",
        AnalyticsReportKind.FirstLevelStarted => "first_level_started",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown report kind"),
    };

    private sealed record Line(string Time, string Report, string Level, bool? Completed, float? Score);
}
