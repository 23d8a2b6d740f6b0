/*
 * Publishes the steps of the gameplay state as events, with no work of its own: State calls the
 * Raise overrides at the right moments, and an event without handlers is skipped.
 */
using static Tarnwick.Core.EventBrain;

namespace Tarnwick.Core.States;

public sealed class GamePlayState : State
{
    public static GamePlayState Instance => StateInstances.Of<GamePlayState>();

    public event StateHandler? Gameplay_OnBeforeEntered;

    /// <summary>
    /// Comes with the first Execute after the change, not with SetState, which is why
    /// UITemplate.ResumeButton shows the gameplay screen itself.
    /// </summary>
    public event StateHandler? Gameplay_OnEntered;

    public event StateHandler? Gameplay_OnExited;

    public event StateHandler? Gameplay_OnFixedExecuted;

    public event StateHandler? Gameplay_OnExecuted;

    public event StateHandler? Gameplay_OnLateExecuted;

    protected override void RaiseBeforeEntered() => Gameplay_OnBeforeEntered?.Invoke();

    protected override void RaiseEntered() => Gameplay_OnEntered?.Invoke();

    protected override void RaiseExited() => Gameplay_OnExited?.Invoke();

    protected override void RaiseFixedExecuted() => Gameplay_OnFixedExecuted?.Invoke();

    protected override void RaiseExecuted() => Gameplay_OnExecuted?.Invoke();

    protected override void RaiseLateExecuted() => Gameplay_OnLateExecuted?.Invoke();
}
