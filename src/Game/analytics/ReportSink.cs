/*
 * Funnels the four public calls through one private overload that stamps the UTC time and passes
 * the record to the subclass's Keep.
 */
namespace Stickmob.Game.Analytics;

/// <summary>Turns the four report calls into <see cref="AnalyticsReport"/> records for a sink to keep.</summary>
public abstract class ReportSink(TimeProvider? clock = null) : IAnalytics
{
    /// <summary>
    /// A null clock falls back to system time.
    /// </summary>
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public void LevelStarted(string level) => Keep(level, AnalyticsReportKind.LevelStarted, null, null);

    public void LevelFinished(string level, bool completed, float score) => Keep(level, AnalyticsReportKind.LevelFinished, completed, score);

    public void LevelRestarted(string level) => Keep(level, AnalyticsReportKind.LevelRestarted, null, null);

    public void FirstLevelStarted(string level) => Keep(level, AnalyticsReportKind.FirstLevelStarted, null, null);

    /// <summary>
    /// Runs inside the report call, so an exception that escapes here reaches the game code that
    /// reported.
    /// </summary>
    protected abstract void Keep(AnalyticsReport report);

    private void Keep(string level, AnalyticsReportKind kind, bool? completed, float? score) =>
        Keep(new AnalyticsReport(clock.GetUtcNow(), kind, level, completed, score));
}
