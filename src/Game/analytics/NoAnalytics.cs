/*
 * Discards analytics through empty methods; the private constructor leaves one shared, stateless
 * instance, which GameAnalytics uses as its sink until another is set.
 */
namespace Stickmob.Game.Analytics;

/// <summary>Drops every report.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public static readonly NoAnalytics Instance = new();

    private NoAnalytics()
    {
    }

    public void LevelStarted(string level)
    {
    }

    public void LevelFinished(string level, bool completed, float score)
    {
    }

    public void LevelRestarted(string level)
    {
    }

    public void FirstLevelStarted(string level)
    {
    }
}
