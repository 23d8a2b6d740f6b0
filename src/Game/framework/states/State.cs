using Stickmob.Engine.Hosting;

namespace Tarnwick.Core.States;

/// <summary>
/// One state of the game. A new state is entered lazily by its own <see cref="Execute"/>, on
/// the first per-frame call after the change, so handlers of one entry see before-entered,
/// entered and executed in that order, once per change.
/// </summary>
public abstract class State
{
    private bool isStateEntered;

    protected State()
    {
        // Templates are built outside a running game; only a live game has class-wide state.
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Statics<StateInstances>().Claim(this);
        }
    }

    public virtual void BeforeEnter() => RaiseBeforeEntered();

    public virtual void Enter()
    {
        isStateEntered = true;
        BeforeEnter();
        Entering();
        RaiseEntered();
    }

    public virtual void FixedExecute() => RaiseFixedExecuted();

    public virtual void Execute()
    {
        if (!isStateEntered)
        {
            Enter();
        }

        RaiseExecuted();
    }

    public virtual void LateExecute() => RaiseLateExecuted();

    public virtual void Exit()
    {
        Exiting();
        isStateEntered = false;
        RaiseExited();
    }

    /// <summary>Work of the state itself between its before-entered and entered events.</summary>
    protected virtual void Entering()
    {
    }

    /// <summary>Work of the state itself before its exited event.</summary>
    protected virtual void Exiting()
    {
    }

    protected abstract void RaiseBeforeEntered();

    protected abstract void RaiseEntered();

    protected abstract void RaiseExited();

    protected abstract void RaiseFixedExecuted();

    protected abstract void RaiseExecuted();

    protected abstract void RaiseLateExecuted();
}
