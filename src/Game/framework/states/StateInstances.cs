/*
 * Backs the static Instance property of the state classes: State's constructor registers each
 * object through Claim, and Of looks it up by exact type.
 */
using Stickmob.Engine.Hosting;

namespace Tarnwick.Core.States;

/// <summary>The first constructed object of each state class, per game run.</summary>
internal sealed class StateInstances
{
    private readonly Dictionary<Type, State> first = [];

    /// <summary>
    /// TryAdd ignores a later object of the same class without an error, so Instance stays the same
    /// for the whole run.
    /// </summary>
    public void Claim(State state) => first.TryAdd(state.GetType(), state);

    public static T Of<T>() where T : State
    {
        var first = Runtime.Current.Statics<StateInstances>().first;
        return first.TryGetValue(typeof(T), out var state)
            ? (T)state
            : throw new InvalidOperationException($"[{typeof(T).Name}] no instance yet: the GameBrain that builds the states has not been created");
    }
}
