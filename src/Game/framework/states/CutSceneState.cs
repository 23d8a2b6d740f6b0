/*
 * Exposes the cut-scene state's life cycle as events: the State base class decides when each step
 * happens and calls the Raise overrides, and each override fires its matching event, or does
 * nothing when no handler is subscribed.
 */
using static Tarnwick.Core.EventBrain;

namespace Tarnwick.Core.States;

public sealed class CutSceneState : State
{
    public static CutSceneState Instance => StateInstances.Of<CutSceneState>();

    public event StateHandler? CutScene_OnBeforeEntered;

    public event StateHandler? CutScene_OnEntered;

    public event StateHandler? CutScene_OnExited;

    /// <summary>
    /// FixedExecute does not check the entered flag, so this can fire before CutScene_OnEntered
    /// after a change.
    /// </summary>
    public event StateHandler? CutScene_OnFixedExecuted;

    public event StateHandler? CutScene_OnExecuted;

    public event StateHandler? CutScene_OnLateExecuted;

    protected override void RaiseBeforeEntered() => CutScene_OnBeforeEntered?.Invoke();

    protected override void RaiseEntered() => CutScene_OnEntered?.Invoke();

    protected override void RaiseExited() => CutScene_OnExited?.Invoke();

    protected override void RaiseFixedExecuted() => CutScene_OnFixedExecuted?.Invoke();

    protected override void RaiseExecuted() => CutScene_OnExecuted?.Invoke();

    protected override void RaiseLateExecuted() => CutScene_OnLateExecuted?.Invoke();
}
