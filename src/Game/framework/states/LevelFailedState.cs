/*
 * Lets other code react to the failed-level state through events, which State triggers by calling
 * the Raise overrides; UITemplate shows its fail screen this way.
 */
using static Tarnwick.Core.EventBrain;

namespace Tarnwick.Core.States;

public sealed class LevelFailedState : State
{
    public static LevelFailedState Instance => StateInstances.Of<LevelFailedState>();

    public event StateHandler? LevelFailed_OnBeforeEntered;

    public event StateHandler? LevelFailed_OnEntered;

    /// <summary>
    /// Exit raises this after clearing the entered flag, and also for a state that was replaced
    /// before its first Execute, so it can arrive without a matching entered event.
    /// </summary>
    public event StateHandler? LevelFailed_OnExited;

    public event StateHandler? LevelFailed_OnFixedExecuted;

    public event StateHandler? LevelFailed_OnExecuted;

    public event StateHandler? LevelFailed_OnLateExecuted;

    protected override void RaiseBeforeEntered() => LevelFailed_OnBeforeEntered?.Invoke();

    protected override void RaiseEntered() => LevelFailed_OnEntered?.Invoke();

    protected override void RaiseExited() => LevelFailed_OnExited?.Invoke();

    protected override void RaiseFixedExecuted() => LevelFailed_OnFixedExecuted?.Invoke();

    protected override void RaiseExecuted() => LevelFailed_OnExecuted?.Invoke();

    protected override void RaiseLateExecuted() => LevelFailed_OnLateExecuted?.Invoke();
}
