namespace Stickmob.Game.Analytics;

/// <summary>One report as a sink keeps it; completed and score belong to finished levels only.</summary>
public sealed record AnalyticsReport(DateTimeOffset Time, AnalyticsReportKind Kind, string Level, bool? Completed, float? Score);
