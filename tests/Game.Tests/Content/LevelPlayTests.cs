using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;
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
    /// <summary>Ten minutes of play at 60 frames a second: far more than any level needs.</summary>
    private const int MaxLevelFrames = 36000;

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
        var game = new HeadlessGame(seed ?? index + 1, preferences).Boot();
        Assert.Empty(game.Log.Messages(LogLevel.Error));
        return game;
    }

    /// <summary>Starts the level and clicks the best-looking card whenever the player may pick, until the level is won or lost.</summary>
    private static State Play(HeadlessGame game, int index)
    {
        LevelBrain.Instance!.StartLevel();
        var controller = Controller;
        for (var frame = 0; game.CurrentState is not (LevelSuccessState or LevelFailedState); frame++)
        {
            Assert.True(frame < MaxLevelFrames, $"{ShippedLevels.All[index].levelName} has not ended after {MaxLevelFrames} frames, in wave {controller.currentWave}");
            if (BestLookingCard(controller) is { } card)
            {
                game.Host.ClickObject(card.SceneObject);
            }

            game.Host.Step();
        }

        return game.CurrentState!;
    }

    /// <summary>On the player's turn or during a boss choice, the pickable card that adds or takes away the most members; none otherwise.</summary>
    private static Card? BestLookingCard(LevelController controller)
    {
        var wave = controller.waveDatas[Math.Min(controller.currentWave, controller.waveDatas.Count - 1)];
        var picking = wave.isBoosWave || (TurnBrain.Instance!.isPlayerTurn && wave.targetSpawner!.isReady);
        var cards = wave.isBoosWave ? wave.BossCardSelector!.spawnedCards : wave.targetSpawner!.cards;

        // Before a boss there is no enemy to take members from: those cards only cost.
        var enemy = wave.isBoosWave ? 0 : controller.enemyCrowd!.Count;
        return picking
            ? cards.Where(c => c.SceneObject.ActiveInHierarchy && c.isUsable && c.Collider.Enabled && c.Transform.LossyScale.X > 0.5f).MaxBy(c => Worth(c, controller.playerCrowd!.Count, enemy))
            : null;
    }

    private static float Worth(Card card, int own, int enemy) => card.cardType switch
    {
        Enum_CardTypes.Add => card.count,
        Enum_CardTypes.Multiply => own * (card.count - 1),
        Enum_CardTypes.Percent => own * card.count / 100f,
        Enum_CardTypes.Subtract => Math.Min(card.count, enemy - 1),
        Enum_CardTypes.Devide => enemy - (enemy / card.count),
        Enum_CardTypes.Steal => 2f * enemy * card.count / 100f,
        _ => 0.5f,
    };
}
