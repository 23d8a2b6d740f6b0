/*
 * Freezes the game clock between entry and exit and publishes the pause steps as events, which
 * State fires through the Raise overrides.
 */
using Stickmob.Engine.Hosting;
using static Tarnwick.Core.EventBrain;

namespace Tarnwick.Core.States;

/// <summary>Stops game time while entered: no physics steps, timed waits or tweens run.</summary>
public sealed class PauseState : State
{
    public static PauseState Instance => StateInstances.Of<PauseState>();

    public event StateHandler? Pause_OnBeforeEntered;

    public event StateHandler? Pause_OnEntered;

    public event StateHandler? Pause_OnExited;

    public event StateHandler? Pause_OnFixedExecuted;

    public event StateHandler? Pause_OnExecuted;

    public event StateHandler? Pause_OnLateExecuted;

    protected override void RaiseBeforeEntered() => Pause_OnBeforeEntered?.Invoke();

    protected override void RaiseEntered() => Pause_OnEntered?.Invoke();

    protected override void RaiseExited() => Pause_OnExited?.Invoke();

    protected override void RaiseFixedExecuted() => Pause_OnFixedExecuted?.Invoke();

    protected override void RaiseExecuted() => Pause_OnExecuted?.Invoke();

    protected override void RaiseLateExecuted() => Pause_OnLateExecuted?.Invoke();

    /// <summary>
    /// Runs on the first Execute after the change, between the before-entered and entered events,
    /// so Pause_OnEntered handlers already see a time scale of 0.
    /// </summary>
    protected override void Entering() => Runtime.Current.Clock.TimeScale = 0f;

    /// <summary>
    /// Runs before Pause_OnExited, so its handlers see time running again. The scale is set to 1,
    /// not to the value it had before the pause.
    /// </summary>
    protected override void Exiting()
    {
        Runtime.Current.Log.Info("Pause Exit");
        Runtime.Current.Clock.TimeScale = 1f;
    }
}
