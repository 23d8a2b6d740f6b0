using Stickmob.Game.Analytics;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.Sounds;
using Tarnwick.Core.States;
using Tarnwick.Core.UI;
using Tarnwick.Helpers;

namespace Tarnwick.Core;

/// <summary>
/// The root of the game. Constructing it builds the state machine (so every state's Instance
/// exists before any component's creation hook); when created it boots the sound player, the
/// screens, the pools and the level brain in that order; before its first frame it sets the
/// main-menu state; then it forwards every frame, physics step and late frame to the state.
/// </summary>
public sealed class GameBrain : Singleton<GameBrain>
{
    private readonly StateBrain _stateBrain = new();

    internal StateBrain StateBrain => _stateBrain;

    public void SetState(State? newState) => _stateBrain.SetState(newState);

    public void SuccessLevel()
    {
        SetState(LevelSuccessState.Instance);
        GameAnalytics.Sink.LevelFinished(PrefsBrain.Require(nameof(GameBrain)).LevelNumberText, true, 100f);
    }

    public void FailLevel()
    {
        SetState(LevelFailedState.Instance);
        GameAnalytics.Sink.LevelFinished(PrefsBrain.Require(nameof(GameBrain)).LevelNumberText, false, 0f);
    }

    protected override void OnCreated()
    {
        SoundBrain.Require(nameof(GameBrain)).InitializeBrain();
        UIBrain.Require(nameof(GameBrain)).InitializeBrain();
        PoolBrain.Require(nameof(GameBrain)).InitializeBrain();
        LevelBrain.Require(nameof(GameBrain)).InitializeBrain();
    }

    protected override void OnFirstFrame() => SetState(MainMenuState.Instance);

    protected override void OnFrame() => _stateBrain.UpdateState();

    protected override void OnPhysicsStep() => _stateBrain.FixedUpdateState();

    protected override void OnAfterFrame() => _stateBrain.LateUpdateState();
}
