using System.Runtime.CompilerServices;

namespace Stickmob.Engine.Scene;

/// <summary>
/// Base of scene objects and components. A destroyed object counts as none:
/// <c>obj == null</c> and <c>if (obj)</c> both see it as gone. Note that
/// <c>is null</c> and <c>?.</c> bypass the operators and see only real nulls.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNone = !IsAlive(a);
        var bNone = !IsAlive(b);
        if (aNone || bNone)
        {
            return aNone && bNone;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
