/*
 * Announces the steps of the main-menu state as events, fired when State calls the Raise
 * overrides; UITemplate and QuitPrompt subscribe to them.
 */
using static Tarnwick.Core.EventBrain;

namespace Tarnwick.Core.States;

public sealed class MainMenuState : State
{
    public static MainMenuState Instance => StateInstances.Of<MainMenuState>();

    public event StateHandler? MainMenu_OnBeforeEntered;

    public event StateHandler? MainMenu_OnEntered;

    /// <summary>
    /// StateBrain.SetState raises this before it stores the new state, so a handler that reads
    /// _currentState still sees the main menu. QuitPrompt uses it to close its dialog.
    /// </summary>
    public event StateHandler? MainMenu_OnExited;

    public event StateHandler? MainMenu_OnFixedExecuted;

    public event StateHandler? MainMenu_OnExecuted;

    public event StateHandler? MainMenu_OnLateExecuted;

    protected override void RaiseBeforeEntered() => MainMenu_OnBeforeEntered?.Invoke();

    protected override void RaiseEntered() => MainMenu_OnEntered?.Invoke();

    protected override void RaiseExited() => MainMenu_OnExited?.Invoke();

    protected override void RaiseFixedExecuted() => MainMenu_OnFixedExecuted?.Invoke();

    protected override void RaiseExecuted() => MainMenu_OnExecuted?.Invoke();

    protected override void RaiseLateExecuted() => MainMenu_OnLateExecuted?.Invoke();
}
