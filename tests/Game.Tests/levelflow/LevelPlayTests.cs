namespace Stickmob.Game.Tests.levelflow;

/// <summary>A level of two card waves and a boss wave played from its first card to its result, with clicks.</summary>
public sealed class LevelPlayTests
{
    [Theory]
    [InlineData(6, "LevelSuccessState")]
    [InlineData(100000, "LevelFailedState")]
    public void Two_card_waves_and_a_boss_play_through_to_the_result(int bossHealth, string result)
    {
        var level = new LevelFixture("CCB", players: 12, bossHealth: bossHealth);
        level.StartLevel();
        level.PlayCards();
        level.RunUntil(() => level.Controller.currentWave == 1, "the first fight to end");
        Assert.True(level.Player.Count > 0);
        level.RunSeconds(2.1f);
        level.PlayCards();
        level.RunUntil(() => level.Controller.currentWave == 2, "the second fight to end");
        level.RunSeconds(2.1f);
        level.ChooseBossCards();
        level.RunUntil(() => level.State == result, "the level's result", maxSeconds: 120f);
        Assert.Empty(level.Game.Errors);
    }
}
