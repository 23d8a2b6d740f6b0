using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;
using Stickmob.Game.Autoplay;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.Content;

/// <summary>
/// The shipped levels played headless from the game's own boot, every card picked by a click at
/// its place on the screen, as the window delivers a player's click.
/// </summary>
public sealed class LevelPlayTests
{
    /// <summary>Ten minutes of play at 30 frames a second: far more than any level needs.</summary>
    private const int MaxLevelFrames = 18000;

    public static TheoryData<int> LevelIndexes => ShippedLevels.Indexes;

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void Each_level_boots_deals_its_first_wave_and_takes_the_players_click(int index)
    {
        var game = Boot(index);
        var level = LevelBrain.Instance!;
        Assert.Same(ShippedLevels.All[index], level.currentLevel);
        var spawner = Controller.waveDatas[0].targetSpawner!;
        game.Host.RunUntil(() => spawner.isReady, 10f, "the first deal");
        Assert.Equal(spawner.cardSpawnPoints!.CardPoints.Count, spawner.cards.Count);

        level.StartLevel();
        game.Host.RunUntil(() => TurnBrain.Instance!.isPlayerTurn && game.CurrentState is GamePlayState, 5f, "the player's turn");
        var card = spawner.cards.First(c => c.isUsable);
        game.Host.ClickObject(card.SceneObject);
        game.Host.RunUntil(() => !TurnBrain.Instance!.isPlayerTurn, 5f, "the pick to land and the turn to pass");

        Assert.DoesNotContain(card, spawner.cards);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void Each_level_plays_to_its_end_without_an_error(int index)
    {
        var game = Boot(index);

        Assert.IsAssignableFrom<State>(Play(game, index));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_fully_upgraded_crowd_can_beat_the_cave_boss_and_walk_to_the_finish()
    {
        const int lastCaveLevel = 3;
        HeadlessGame? won = null;
        for (var seed = 1; seed <= 6 && won is null; seed++)
        {
            var game = Boot(lastCaveLevel, startCount: 15, seed);
            won = Play(game, lastCaveLevel) is LevelSuccessState ? game : null;
        }

        Assert.NotNull(won);
        var boss = Controller.waveDatas[^1];
        Assert.True(boss.boss!.health <= 0);
        Assert.True(
            Vector3.Distance(Controller.playerCrowd!.Transform.Position, boss.lastLevelPoint!.Position) < 0.01f,
            $"the crowd stopped at {Controller.playerCrowd.Transform.Position}, short of the finish at {boss.lastLevelPoint.Position}");
    }

    private static LevelController Controller => LevelBrain.Instance!.currentLevelObject!.GetComponent<LevelController>()!;

    private static HeadlessGame Boot(int index, int startCount = 1, int? seed = null)
    {
        var preferences = new PreferenceStore();
        preferences.SetInt("levelindex", index);
        preferences.SetInt("startCount", startCount);
        // A slow machine's 30 frames a second: the levels must play at that pace too, and the runs stay short.
        var game = new HeadlessGame(seed ?? index + 1, preferences, frameTime: 1f / 30f).Boot();
        Assert.Empty(game.Log.Messages(LogLevel.Error));
        return game;
    }

    /// <summary>Lets the greedy autoplay player press start and pick every card by its clicks, until the level is won or lost.</summary>
    private static State Play(HeadlessGame game, int index)
    {
        var player = new AutoPlayer(game.Runtime, CardPolicy.For(AutoplayPolicy.Greedy, index + 1));
        for (var frame = 0; game.CurrentState is not (LevelSuccessState or LevelFailedState); frame++)
        {
            Assert.True(frame < MaxLevelFrames, $"{ShippedLevels.All[index].levelName} has not ended after {MaxLevelFrames} frames, in wave {Controller.currentWave}");
            player.Act();
            game.Host.Step();
        }

        return game.CurrentState!;
    }
}
