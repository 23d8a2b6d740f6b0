/*
 * Lets other code react to the level-success state through events, which State triggers by calling
 * the Raise overrides; UITemplate shows its success screen this way.
 */
using static Tarnwick.Core.EventBrain;

namespace Tarnwick.Core.States;

public sealed class LevelSuccessState : State
{
    public static LevelSuccessState Instance => StateInstances.Of<LevelSuccessState>();

    public event StateHandler? LevelSuccess_OnBeforeEntered;

    /// <summary>
    /// Fires once per entry. Setting this state again while it is current exits it, and the next
    /// Execute enters it anew, so handlers must cope with repeats.
    /// </summary>
    public event StateHandler? LevelSuccess_OnEntered;

    public event StateHandler? LevelSuccess_OnExited;

    public event StateHandler? LevelSuccess_OnFixedExecuted;

    public event StateHandler? LevelSuccess_OnExecuted;

    public event StateHandler? LevelSuccess_OnLateExecuted;

    protected override void RaiseBeforeEntered() => LevelSuccess_OnBeforeEntered?.Invoke();

    protected override void RaiseEntered() => LevelSuccess_OnEntered?.Invoke();

    protected override void RaiseExited() => LevelSuccess_OnExited?.Invoke();

    protected override void RaiseFixedExecuted() => LevelSuccess_OnFixedExecuted?.Invoke();

    protected override void RaiseExecuted() => LevelSuccess_OnExecuted?.Invoke();

    protected override void RaiseLateExecuted() => LevelSuccess_OnLateExecuted?.Invoke();
}
