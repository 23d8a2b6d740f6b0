/*
 * Plays the shipped game through wins, losses, a pause and a quit, and checks the stored level,
 * the money and the analytics reports along the way. PlayUntil lets the autoplay player click
 * frame by frame until a condition holds, and explicit clicks take over where a certain button
 * matters. A level's outcome hangs on the seed, so tests that need a win fix the seed, while those
 * that need a loss search for one through LostLevel.
 */
using Stickmob.Engine.Input;
using Stickmob.Engine.Storage;
using Stickmob.Game.Analytics;
using Tarnwick.Core.Loading;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.EndToEnd;

/// <summary>The road of a level in the shipped game, from the start button to the next level, played by clicks.</summary>
public sealed class RoadOfALevelTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each test, since xUnit makes a new instance of the class per test;
    /// Dispose deletes it with all it holds, so a store opened on it has to be closed by then.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-road-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Three_won_levels_advance_the_stored_level_and_pay_the_survivors_at_the_income_rate()
    {
        // A fully upgraded crowd: the first levels are then won on nearly every deal, not just this seed's.
        var preferences = new PreferenceStore();
        preferences.SetInt("startCount", 15);
        var game = new PlayedGame(preferences, seed: 3);
        var paid = new List<(int Survivors, float Gain)>();
        for (var level = 1; level <= 3; level++)
        {
            // Taken before the level is played, so the difference at its end is what that level
            // alone paid.
            var before = game.Money;
            game.PlayUntil(() => game.Game.CurrentState is LevelSuccessState or LevelFailedState, $"the end of level {level}");
            Assert.IsType<LevelSuccessState>(game.Game.CurrentState);
            paid.Add((game.Survivors, game.Money - before));
            // Back to the menu before the next round: otherwise the next wait would still see this
            // LevelSuccessState and end at once.
            game.PlayUntil(() => game.Game.InMainMenu, $"the next-level button after level {level}");
        }

        // levelindex counts from 0 and levelnum from 1, so three wins take them to 3 and 4.
        Assert.Equal((3, 4), (game.Stored("levelindex"), game.Stored("levelnum")));
        // One rate is applied to all three levels, so it must not change during the run. At a rate
        // of 2, for example, 12 survivors have to pay exactly 24.
        var rate = UpgradeBrain.Instance!.currentIncraseRate;
        Assert.All(paid, level => Assert.True(level.Survivors > 0 && level.Gain == level.Survivors * rate, $"{level.Survivors} survivors paid {level.Gain} at a rate of {rate}"));
        // The stored balance equals the three gains alone, so the run has to start from zero with
        // nothing spent between levels.
        Assert.Equal(paid.Sum(p => p.Gain), game.Game.Runtime.Preferences.GetFloat("money"));
        Assert.Equal(["1", "2", "3"], game.Reports.Reports.Where(r => r.Kind == AnalyticsReportKind.LevelFinished && r.Completed == true).Select(r => r.Level));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("Fail/Panel/Try Again Button", true)]
    [InlineData("Fail/Panel/Menu Button", false)]
    public void A_failed_level_restarts_straight_into_play_or_on_its_main_menu(string button, bool straightIntoPlay)
    {
        var game = LostLevel();
        // Captured before the click, because trying again must leave both stored values as they
        // were.
        var failedAt = (game.Stored("levelindex"), game.Stored("levelnum"));

        game.Click(button);
        game.Step();

        Assert.Equal(straightIntoPlay, game.Game.CurrentState is GamePlayState);
        Assert.Equal(!straightIntoPlay, game.Game.InMainMenu);
        Assert.True(game.Shown(straightIntoPlay ? game.Screens.gameplayParent : game.Screens.mainMenuParent));
        Assert.Equal(straightIntoPlay, Tarnwick.Core.Level.LevelBrain.Instance!.isLevelStarted);
        Assert.Equal(failedAt, (game.Stored("levelindex"), game.Stored("levelnum")));
        // Either button has to report a restart last, so going back to the menu counts as one too.
        Assert.Equal(AnalyticsReportKind.LevelRestarted, game.Reports.Reports[^1].Kind);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Esc_mid_fight_stops_the_fight_and_esc_again_lets_it_run_to_its_end()
    {
        var game = new PlayedGame(seed: 3);
        var fighting = false;
        FightBrain.OnFightStart += () => fighting = true;
        game.PlayUntil(() => fighting, "a fight");
        // Lets the fight get going, so the pause lands in the middle of it rather than on its
        // first frame.
        game.Step(20);
        var member = game.PlayerCrowd!.memberList[0];

        game.Press(Key.Escape);
        // Read once the pause is on; thirty further frames must leave exactly this position.
        var where = member.Transform.Position;
        game.Step(30);

        Assert.IsType<PauseState>(game.Game.CurrentState);
        Assert.Equal(where, member.Transform.Position);
        game.Press(Key.Escape);
        Assert.IsType<GamePlayState>(game.Game.CurrentState);
        game.PlayUntil(() => game.Game.CurrentState is LevelSuccessState or LevelFailedState, "the end of the level after the pause");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Quitting_mid_level_and_starting_again_resumes_at_the_same_level_with_the_same_money()
    {
        var store = PreferenceStore.Open(folder, new Stickmob.Engine.Diagnostics.Log());
        var first = new PlayedGame(store, seed: 3);
        first.PlayUntil(() => first.Game.CurrentState is LevelSuccessState, "the first level won");
        first.PlayUntil(() => first.Game.InMainMenu, "the next level's menu");
        var money = first.Money;
        // The count runs on from the first level, so the wait below is relative: after 5 picks it
        // would wait for 7.
        var picks = first.Player.Picks;
        first.Click("MainMenu/Start Button");
        first.PlayUntil(() => first.Player.Picks >= picks + 2, "two picks into the second level");
        // The game is shut down while its store is still open, and the store is closed before the
        // folder is opened again, so the second game starts from what reached the disk.
        GameBoot.Shutdown(first.Game.Runtime);
        store.Dispose();

        using var again = PreferenceStore.Open(folder, new Stickmob.Engine.Diagnostics.Log());
        var second = new PlayedGame(again, seed: 4);

        // One win gives index 1 and number 2; the two picks made in the second level leave no
        // trace in either.
        Assert.Equal((1, 2), (second.Stored("levelindex"), second.Stored("levelnum")));
        Assert.Equal(money, second.Money);
        Assert.True(money > 0);
        Assert.Equal("2", second.Screens.levelTexts[0].text);
    }

    // Level 9 with a single starting member is lost under most seeds; find one that loses.
    private static PlayedGame LostLevel()
    {
        // The first lost game is returned as it stands, on its failure screen; a won one is
        // dropped and the next seed starts afresh. If no seed loses, the exception names the cause
        // instead of letting the caller fail on a wrong state.
        for (var seed = 1; seed <= 20; seed++)
        {
            var game = new PlayedGame(seed: seed, level: 9);
            game.PlayUntil(() => game.Game.CurrentState is LevelFailedState or LevelSuccessState, "the end of level 9");
            if (game.Game.CurrentState is LevelFailedState)
            {
                // The failure screen comes up as the state is entered, at the next frame.
                game.Step();
                Assert.True(game.Shown(game.Screens.failParent));
                return game;
            }
        }

        throw new InvalidOperationException("level 9 was won under twenty seeds in a row");
    }
}
