/*
 * Tags each stored report with the event that produced it.
 */
namespace Stickmob.Game.Analytics;

public enum AnalyticsReportKind
{
    LevelStarted,
    LevelFinished,
    LevelRestarted,
    FirstLevelStarted,
}
