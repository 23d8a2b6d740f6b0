using Stickmob.Engine.Content;
using Stickmob.Engine.Storage;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;
using Tarnwick.Core.States;

namespace Stickmob.Game.Autoplay;

/// <summary>
/// One level played by the autoplay player from fresh progress in a runtime of its own: the
/// stored level set to the one asked for, the upgrades at the given levels, no money. Frames are
/// fixed and run back to back, so a run with a seed always plays out the same.
/// </summary>
public static class LevelRun
{
    /// <summary>Game seconds after which a level that has not ended counts as stalled.</summary>
    public const float TimeLimit = 600f;

    private const float BootLimit = 10f;

    // One upgrade step of the income rate, added in float arithmetic as each purchase does.
    private const float IncomeStep = 0.15f;

    /// <param name="level">1-based, as the player counts levels.</param>
    /// <param name="startCountLevel">The start-count upgrade's level; the crowd starts with that many members.</param>
    /// <param name="incomeLevel">The income-rate upgrade's level.</param>
    public static LevelRunResult Play(ContentLibrary content, int level, int seed, AutoplayPolicy policy, int startCountLevel = 1, int incomeLevel = 1)
    {
        var game = new HeadlessGame(seed, Progress(level, startCountLevel, incomeLevel), content: content);
        var runtime = game.Runtime;

        // Straight into the gameplay scene: the loading scene only shows a bar, and would take
        // two thirds of a short level's run.
        GameBoot.StartGameplay(runtime, content);
        game.Host.RunUntil(() => game.InMainMenu, BootLimit, "the main menu");
        var player = new AutoPlayer(runtime, CardPolicy.For(policy, seed));
        var survivors = 0;
        FightBrain.FightHandler fightEnded = () => survivors = PlayerCount();
        FightBrain.OnFightEnd += fightEnded;
        var money = MoneyBrain.Instance?.currentMoney ?? 0f;
        var started = float.NaN;
        var frames = (int)MathF.Ceiling((TimeLimit + 10f) / game.Host.FrameTime);
        try
        {
            for (var frame = 0; frame < frames; frame++)
            {
                var state = game.CurrentState;
                if (state is LevelSuccessState or LevelFailedState)
                {
                    var won = state is LevelSuccessState;
                    return new LevelRunResult(level, won, won ? survivors : 0, (MoneyBrain.Instance?.currentMoney ?? 0f) - money, runtime.Clock.Time - started, player.Picks, false);
                }

                if (state is GamePlayState && float.IsNaN(started))
                {
                    started = runtime.Clock.Time;
                }

                if (!float.IsNaN(started) && runtime.Clock.Time - started > TimeLimit)
                {
                    break;
                }

                player.Act();
                game.Host.Step();
            }

            return new LevelRunResult(level, false, 0, 0f, TimeLimit, player.Picks, true);
        }
        finally
        {
            runtime.MakeCurrent();
            FightBrain.OnFightEnd -= fightEnded;
        }
    }

    private static PreferenceStore Progress(int level, int startCountLevel, int incomeLevel)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelindex", level - 1);
        prefs.SetInt("levelnum", level);
        prefs.SetInt("startCount", startCountLevel);
        prefs.SetInt("startCountLevel", startCountLevel);
        var rate = 1f;
        for (var i = 1; i < incomeLevel; i++)
        {
            rate += IncomeStep;
        }

        prefs.SetFloat("incraseRate", rate);
        prefs.SetInt("incraseRateLevel", incomeLevel);
        return prefs;
    }

    private static int PlayerCount()
    {
        var level = LevelBrain.Instance?.currentLevelObject;
        foreach (var crowd in level?.GetComponentsInChildren<CrowdManager>(true) ?? [])
        {
            if (crowd.type == PlayerType.Player)
            {
                return crowd.Count;
            }
        }

        return 0;
    }
}
