using static Tarnwick.Core.EventBrain;

namespace Tarnwick.Core.States;

/// <summary>
/// The game's state machine. A change exits the old state at once; the new state enters
/// itself on its next <see cref="State.Execute"/>. Any state may follow any state.
/// </summary>
public sealed class StateBrain
{
    public State? _previousState;

    public State? _currentState;

    // Owns the six states; nothing looks them up here, they are reached by their Instance.
    private readonly List<State> _states;

    public StateBrain() =>
        _states =
        [
            new MainMenuState(),
            new GamePlayState(),
            new PauseState(),
            new CutSceneState(),
            new LevelSuccessState(),
            new LevelFailedState(),
        ];

    public event StateHandler? OnStateChanged;

    public void SetState(State? newState)
    {
        _currentState?.Exit();
        _previousState = _currentState;
        _currentState = newState;
        OnStateChanged?.Invoke();
    }

    public void UpdateState() => _currentState?.Execute();

    public void FixedUpdateState() => _currentState?.FixedExecute();

    public void LateUpdateState() => _currentState?.LateExecute();

    public void ExitState() => _currentState?.Exit();

    public void EnterState()
    {
    }
}
