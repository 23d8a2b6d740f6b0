namespace Stickmob.Game.Analytics;

/// <summary>Keeps the reports in memory, in the order they were sent.</summary>
public sealed class MemoryAnalytics(TimeProvider? clock = null) : ReportSink(clock)
{
    private readonly List<AnalyticsReport> reports = [];

    public IReadOnlyList<AnalyticsReport> Reports => reports;

    public void Clear() => reports.Clear();

    protected override void Keep(AnalyticsReport report) => reports.Add(report);
}
