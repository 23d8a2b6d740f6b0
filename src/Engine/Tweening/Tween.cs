using System.Numerics;
using Stickmob.Engine.Hosting;

namespace Stickmob.Engine.Tweening;

/// <summary>
/// Handle of one tween (or of a sequence seen as a tween), and the entry points of the current
/// game's tweens. Set a tween up in the frame you make it:
/// <c>card.Transform.MoveTo(slot, 0.5f).SetEase(Ease.OutBounce).OnComplete(Land)</c>.
/// A handle goes stale when its tween completes or is killed; a stale or default handle does
/// nothing. See <see cref="TweenRunner"/> for timing and callback order.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenNode? node;
    private readonly int version;

    internal Tween(TweenNode node)
    {
        this.node = node;
        version = node.version;
    }

    /// <summary>True from the tween's creation until it completes or is killed.</summary>
    public bool IsActive => node is not null && node.version == version;

    /// <summary>Delay plus duration: the time the tween takes from its start.</summary>
    public float Duration => TryGetNode(out var n) ? (float)n.Length : 0f;

    public static Tween Float(float from, float to, float duration, Action<float> onUpdate) => Runtime.Current.Tweens.Float(from, to, duration, onUpdate);

    public static Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) => Runtime.Current.Tweens.Vector(from, to, duration, onUpdate);

    public static Sequence Sequence() => Runtime.Current.Tweens.Sequence();

    /// <summary>Stops the tween without completing it.</summary>
    public static void Kill(Tween tween) => tween.Kill();

    /// <summary>Stops, without completing, every tween of the current game on <paramref name="target"/>.</summary>
    public static int KillTarget(object target) => Runtime.Current.Tweens.KillTarget(target);

    /// <summary>Stops every tween of the current game without completing any.</summary>
    public static int KillAll() => Runtime.Current.Tweens.KillAll();

    /// <summary>Stops the tween without completing it.</summary>
    public void Kill()
    {
        if (TryGetNode(out var n))
        {
            n.runner.Kill(this);
        }
    }

    public Tween SetEase(Ease ease)
    {
        if (TryGetNode(out var n))
        {
            n.ease = ease;
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds)
    {
        TweenRunner.CheckSeconds(seconds, nameof(seconds));
        if (TryGetNode(out var n))
        {
            if (n.started || n.parent is not null)
            {
                throw new InvalidOperationException("set a tween's delay before it starts and before it joins a sequence");
            }

            n.delay = seconds;
        }

        return this;
    }

    /// <summary>
    /// What <see cref="KillTarget"/> finds this value tween or sequence by. An engine object
    /// target (a component, a scene object) that is destroyed stops the tween silently, and a
    /// component target is named when a callback fails. Transform tweens target their transform.
    /// </summary>
    public Tween SetTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (TryGetNode(out var n))
        {
            if (n.transform is not null)
            {
                throw new InvalidOperationException($"a transform tween's target is its transform ('{n.transform.SceneObject.Name}')");
            }

            n.target = target;
            n.life = target switch
            {
                Scene.EngineObject obj => obj,
                Scene.Transform transform => transform.SceneObject,
                _ => null,
            };
        }

        return this;
    }

    /// <summary>Runs after every update of the tween, the last one included (replaces an earlier one).</summary>
    public Tween OnUpdate(Action action)
    {
        if (TryGetNode(out var n))
        {
            n.onUpdate = action;
        }

        return this;
    }

    /// <summary>Runs once when the tween reaches its end; never after a kill (replaces an earlier one).</summary>
    public Tween OnComplete(Action action)
    {
        if (TryGetNode(out var n))
        {
            n.onComplete = action;
        }

        return this;
    }

    internal bool TryGetNode(out TweenNode node)
    {
        node = this.node!;
        return IsActive;
    }

    public bool Equals(Tween other) => node == other.node && version == other.version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(node, version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
