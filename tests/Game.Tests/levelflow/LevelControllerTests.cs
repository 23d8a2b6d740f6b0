/*
 * Checks the level controller's decisions after each fight: open the next wave, win or fail. Each
 * test builds a LevelFixture from a string of wave letters, starts the level, and then forces a
 * fight's outcome by setting the crowd sizes before the card phase ends. FightWith returns once
 * the fight has ended, so asserts right after it see the immediate effects, while those after a
 * further wait see the finished move to the next wave. The last two tests pause in mid-fight, then
 * resume or restart.
 */
using System.Numerics;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>How a level moves from wave to wave and how it ends, on fixture levels with the game's own crowds and bosses.</summary>
public sealed class LevelControllerTests
{
    /// <summary>
    /// One against fourteen is a plain defeat; one against one empties both crowds and must count
    /// as a defeat too. Either way the wave index goes from 0 to 1 and the bar to half.
    /// </summary>
    [Theory]
    [InlineData(1, 14)]
    [InlineData(1, 1)]
    public void A_card_wave_lost_still_advances_the_wave_and_the_bar_before_the_level_fails(int players, int enemies)
    {
        var level = new LevelFixture("CCB");
        level.StartLevel();
        level.RunSeconds(0.6f);
        level.FightWith(players, enemies);

        Assert.Equal(0, level.Player.Count);
        Assert.Equal(1, level.Controller.currentWave);
        Assert.Equal("LevelFailedState", level.State);
        level.RunSeconds(0.6f);
        Assert.Equal(0.5f, level.Bar.barSlider!.Value, 0.001f);
    }

    /// <summary>
    /// The division drops the remainder: 7 survivors give 3 enemies as the fight ends and 3 + 1 = 4
    /// once the wave has opened, while 1 survivor gives 0 and then 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(7, 3, 4)]
    public void The_next_card_wave_opens_with_half_the_survivors_plus_one_and_the_player_s_turn(int survivors, int atChange, int atStart)
    {
        var level = new LevelFixture("CCB");
        level.StartLevel();
        // Handed to the enemy on purpose, so that the later check proves the new wave gives the
        // turn back to the player.
        level.Turns.isPlayerTurn = false;
        level.FightWith(survivors, 0);
        Assert.Equal(atChange, level.Enemy.Count);
        // The enemy crowd is already in place when the fight ends, at z = 30 + 12 = 42, and the
        // next deck is filled. The player's position is only checked after the wait.
        Assert.Equal(LevelFixture.WaveOrigin(1) + new Vector3(0, 0, 12), level.Enemy.Transform.Position);
        Assert.Equal(2, level.SpawnerOf(1).deckCards.Count);

        level.RunSeconds(2.05f);
        Assert.Equal(atStart, level.Enemy.Count);
        Assert.Equal(survivors, level.Player.Count);
        Assert.True(level.Turns.isPlayerTurn);
        Assert.Equal(LevelFixture.WaveOrigin(1), level.Player.Transform.Position);
        Assert.Equal(level.Controller.waveDatas[1].camPoint!.Position, level.Rig.startPos);
        Assert.Same(level.SpawnerOf(1), level.Level.GetComponentInChildren<CardSelector>()!.cardSpawner);
        Assert.Equal("GamePlayState", level.State);
    }

    [Fact]
    public void Winning_the_last_card_wave_wins_the_level()
    {
        var level = new LevelFixture("CC");
        level.StartLevel();
        level.WinWave(3);
        level.FightWith(3, 0);
        // The index moves past the last wave, to 2 in a level of two, before the success screen
        // shows.
        Assert.Equal(2, level.Controller.currentWave);
        level.RunUntil(() => level.State == "LevelSuccessState", "the success screen");
    }

    [Fact]
    public void A_boss_wave_ends_the_level_even_with_waves_after_it()
    {
        var level = new LevelFixture("CBC", bossHealth: 0);
        level.StartLevel();
        level.WinWave(4);
        level.FightWith(4, 0);
        // Unlike a card wave, a finished boss wave leaves the index where it is. The third wave's
        // deck stays empty and the player stays at the boss, which shows that wave was never
        // opened.
        Assert.Equal(1, level.Controller.currentWave);
        level.RunUntil(() => level.State == "LevelSuccessState", "the success screen");
        Assert.Empty(level.SpawnerOf(2).deckCards);
        Assert.Equal(LevelFixture.WaveOrigin(1), level.Player.Transform.Position);
    }

    [Fact]
    public void A_boss_that_outlives_the_crowd_fails_the_level()
    {
        var level = new LevelFixture("CB", bossHealth: 1000);
        level.StartLevel();
        level.WinWave(3);
        // Two members cannot bring down 1000 health. The index stays at 1, whereas a lost card
        // wave would still advance it.
        level.FightWith(2, 0);
        Assert.Equal(0, level.Player.Count);
        Assert.Equal("LevelFailedState", level.State);
        Assert.Equal(1, level.Controller.currentWave);
    }

    [Fact]
    public void The_boss_falling_as_the_last_member_dies_wins_the_level_with_no_coins()
    {
        var level = new LevelFixture("CB", bossHealth: 3);
        level.StartLevel();
        level.WinWave(3);
        // Read after the first wave is won, so the final comparison covers just the boss fight and
        // its finish.
        var money = level.Economy.Money.currentMoney;
        var boss = level.BossOf(1);
        var ended = level.FightEnds;
        level.Controller.OnCardsEnded();
        level.RunSeconds(0.5f);

        // Both in one frame, before the fight's next check.
        while (boss.health > 0)
        {
            boss.OnGetHit();
        }

        // No frame may run between the boss's last hit and this call. A step in between would let
        // the fight see the boss down while members still stand.
        level.SetCounts(0, 0);
        level.RunUntil(() => level.FightEnds > ended, "the boss fight to end");
        level.RunUntil(() => level.State == "LevelSuccessState", "the success screen");
        Assert.Equal(money, level.Economy.Money.currentMoney);
    }

    [Fact]
    public void Resuming_mid_fight_shows_the_labels_and_the_turns_again_and_the_fight_goes_on()
    {
        var level = new LevelFixture("CCB");
        level.StartLevel();
        level.SetCounts(6, 6);
        // Counts both sides' events, subscribed after the level has started so its opening turn is
        // left out. The expected total of one means that resuming announces a single side's turn.
        var turnsShown = 0;
        TurnBrain.OnPlayerTurn += () => turnsShown++;
        TurnBrain.OnEnemyTurn += () => turnsShown++;
        level.Controller.OnCardsEnded();
        level.RunSeconds(0.3f);
        Assert.False(Label(level.Player).ActiveSelf);

        level.Game.Game.SetState(Tarnwick.Core.States.PauseState.Instance);
        // Each state change gets a frame of its own, so the pause takes effect before play
        // resumes.
        level.Step();
        level.Game.Game.SetState(Tarnwick.Core.States.GamePlayState.Instance);
        level.Step();
        Assert.True(Label(level.Player).ActiveSelf);
        Assert.True(Label(level.Enemy).ActiveSelf);
        Assert.Equal(1, turnsShown);
        level.RunUntil(() => level.FightEnds > 0, "the fight to end");
    }

    [Fact]
    public void A_level_restarted_from_pause_mid_fight_keeps_its_stickmen_out_of_the_old_fight()
    {
        var level = new LevelFixture("CCB");
        level.StartLevel();
        level.SetCounts(6, 6);
        level.Controller.OnCardsEnded();
        level.RunSeconds(0.5f);
        level.Game.Game.SetState(Tarnwick.Core.States.PauseState.Instance);
        level.Step();

        // The old fight would see its enemy gone at its next look, and regroup stickmen the new level has reused.
        level.Enemy.UpdateCount(0);
        level.Game.Screens.RestartButton(false);
        level.RunSeconds(3f);
        // No fight has ended, so the interrupted one was dropped rather than judged in the new
        // level, which stays on its first wave.
        Assert.Equal(0, level.FightEnds);
        Assert.Equal(0, level.Controller.currentWave);
        Assert.Equal("GamePlayState", level.State);
        Assert.Equal(0, level.Game.Runtime.HookFailures);
        // Player is looked up in the current level on each read, so these are the new crowd's
        // members. Each must be active and still parented to that crowd.
        Assert.All(level.Player.memberList, m => Assert.True(m.SceneObject.ActiveInHierarchy && m.Transform.Parent == level.Player.Transform));
    }

    private static Stickmob.Engine.Scene.SceneObject Label(CrowdManager crowd) => crowd.Transform.Find("CountHolder")!.SceneObject;
}
