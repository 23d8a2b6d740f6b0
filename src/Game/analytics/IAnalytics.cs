namespace Stickmob.Game.Analytics;

/// <summary>
/// Where the game's level reports go. Every report carries the level number as the player
/// sees it, as decimal text.
/// </summary>
public interface IAnalytics
{
    void LevelStarted(string level);

    void LevelFinished(string level, bool completed, float score);

    void LevelRestarted(string level);

    void FirstLevelStarted(string level);
}
