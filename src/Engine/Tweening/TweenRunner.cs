using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tweening;

/// <summary>
/// The runtime's tweens, advanced once per frame in the tween slot on scaled time.
/// <list type="bullet">
/// <item>A tween's clock starts in the frame it is made: the tween pass of that frame reads its
/// start value (after any delay) and shows it; time counts from the next frame on. A tween made
/// inside a tween callback is first updated in the next frame's pass.</item>
/// <item>Tweens update in the order they were made. Within one tween: its value, then its update
/// callback, then, on the update that reaches the end, its completion callback.</item>
/// <item>A sequence visits its children in the order they were added; each child runs its own
/// callbacks as above, so a child's completion comes before the next appended child reads its
/// start value. The sequence's update callback follows its children's, and its completion comes
/// last, after every child's.</item>
/// <item>Kill, by handle, by target or all, stops without completing: no further callback runs.
/// A tween whose target object is destroyed stops the same way; a child whose target is
/// destroyed stops its whole sequence. A tween whose callback throws is logged and stopped.</item>
/// <item>At time scale 0 tweens that have started stand still and call nothing.</item>
/// </list>
/// Nodes are pooled and handles carry a version, so stale handles do nothing and steady
/// running allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    // Frame deltas are floats summed into doubles: a 0.5 s tween must end on the frame where
    // 0.5 s of frames have passed even when the sum falls a hair short.
    private const double Epsilon = 1e-6;

    private readonly Runtime runtime;
    private readonly List<TweenNode> running = [];
    private readonly Stack<TweenNode> pool = new();

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Drops the pooled tweens and the running list's spare room.</summary>
    internal void TrimExcess()
    {
        pool.Clear();
        pool.TrimExcess();
        running.TrimExcess();
    }

    /// <summary>Tweens and sequences running on their own (children of sequences not counted).</summary>
    public int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var node in running)
            {
                if (!node.dead && node.parent is null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var node = Rent(TweenKind.Float, duration);
        node.from = new Vector3(from, 0f, 0f);
        node.to = new Vector3(to, 0f, 0f);
        node.floatUpdate = onUpdate;
        return new Tween(node);
    }

    /// <summary>Tweens a vector from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var node = Rent(TweenKind.Vector, duration);
        node.from = from;
        node.to = to;
        node.vectorUpdate = onUpdate;
        return new Tween(node);
    }

    /// <summary>An empty sequence; fill it in the frame it is made. An empty one completes at the next tween update.</summary>
    public Sequence Sequence() => new(new Tween(Rent(TweenKind.Sequence, 0f)));

    /// <summary>Stops a tween or sequence without completing it. Stale handles do nothing.</summary>
    public void Kill(Tween tween)
    {
        if (tween.TryGetNode(out var node) && node.runner == this)
        {
            MarkDead(node);
        }
    }

    /// <summary>
    /// Stops, without completing, every tween whose target is <paramref name="target"/> (a
    /// transform for move, rotate, scale and jump tweens), including children of sequences;
    /// the sequences themselves go on. Returns how many stopped.
    /// </summary>
    public int KillTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        foreach (var node in running)
        {
            if (!node.dead && node.parent is null)
            {
                killed += KillTarget(node, target);
            }
        }

        return killed;
    }

    /// <summary>Stops every tween and sequence without completing any. Returns how many stopped.</summary>
    public int KillAll()
    {
        var killed = 0;
        foreach (var node in running)
        {
            if (!node.dead && node.parent is null)
            {
                MarkDead(node);
                killed++;
            }
        }

        return killed;
    }

    internal TweenNode Rent(TweenKind kind, float duration)
    {
        CheckSeconds(duration, nameof(duration));
        var node = pool.Count > 0 ? pool.Pop() : new TweenNode { runner = this };
        node.kind = kind;
        node.duration = duration;
        node.bornFrame = runtime.Clock.FrameCount;
        node.listed = true;
        running.Add(node);
        return node;
    }

    internal TweenNode StartTransform(TweenKind kind, Transform transform, float duration)
    {
        var node = Rent(kind, duration);
        node.transform = transform;
        node.target = transform;
        node.life = transform.SceneObject;
        return node;
    }

    internal static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "tween times are finite seconds, 0 or more");
        }
    }

    internal void Add(TweenNode sequence, Tween tween, bool join)
    {
        if (sequence.started)
        {
            throw new InvalidOperationException("a sequence cannot take more tweens once it has started playing");
        }

        if (!tween.TryGetNode(out var child))
        {
            return;
        }

        if (child.runner != this)
        {
            throw new InvalidOperationException("a sequence can only hold tweens of its own game");
        }

        if (child.parent is not null)
        {
            throw new InvalidOperationException("the tween is already part of a sequence");
        }

        if (child.started)
        {
            throw new InvalidOperationException("the tween is already playing on its own; add tweens to a sequence in the frame they are made");
        }

        for (var up = sequence; up is not null; up = up.parent)
        {
            if (up == child)
            {
                throw new InvalidOperationException("a sequence cannot contain itself");
            }
        }

        var at = join ? sequence.joinAt : sequence.duration;
        child.parent = sequence;
        child.offset = at;
        sequence.children.Add(child);
        sequence.joinAt = at;
        sequence.duration = Math.Max(sequence.duration, at + child.Length);
    }

    internal static void AddInterval(TweenNode sequence, float seconds)
    {
        CheckSeconds(seconds, nameof(seconds));
        if (sequence.started)
        {
            throw new InvalidOperationException("a sequence cannot take more intervals once it has started playing");
        }

        sequence.joinAt = sequence.duration;
        sequence.duration += seconds;
    }

    internal void Update(float scaledDelta)
    {
        var frame = runtime.Clock.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var node = running[i];
            if (node.dead || node.parent is not null)
            {
                continue;
            }

            if (node.bornFrame != frame)
            {
                if (!(scaledDelta > 0f) && node.started)
                {
                    continue;
                }

                node.elapsed += scaledDelta;
            }

            if (Advance(node, node.elapsed) == Progress.Lost)
            {
                MarkDead(node);
            }
        }

        Sweep();
    }

    private enum Progress
    {
        Running,
        Stopped,
        Lost,
    }

    // Brings a node to `time` seconds after its start (delay included) and runs its callbacks.
    private Progress Advance(TweenNode node, double time)
    {
        if (node.life is not null && node.life.IsDestroyed)
        {
            return Progress.Lost;
        }

        var play = time - node.delay;
        if (play < 0)
        {
            return Progress.Running;
        }

        var finishing = play >= node.duration - Epsilon;
        var first = !node.started;
        node.started = true;
        if (node.kind == TweenKind.Sequence)
        {
            if (AdvanceChildren(node, play, finishing) == Progress.Lost)
            {
                return Progress.Lost;
            }
        }
        else
        {
            var eased = finishing ? 1f : Easing.Evaluate(node.ease, (float)(play / node.duration));
            if (!Apply(node, eased, first))
            {
                return Progress.Stopped;
            }
        }

        // A value or child callback may have killed the tween, and so may its own update callback.
        if (node.dead || !Call(node, node.onUpdate, "OnUpdate") || node.dead)
        {
            return Progress.Stopped;
        }

        if (finishing)
        {
            var onComplete = node.onComplete;
            MarkDead(node);
            Call(node, onComplete, "OnComplete");
            return Progress.Stopped;
        }

        return Progress.Running;
    }

    private Progress AdvanceChildren(TweenNode sequence, double play, bool finishing)
    {
        var children = sequence.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.dead)
            {
                continue;
            }

            var time = play - child.offset;
            if (finishing)
            {
                time = Math.Max(time, child.Length);
            }
            else if (time < 0)
            {
                // Children are added in timeline order, so the rest start later still.
                break;
            }

            if (Advance(child, time) == Progress.Lost)
            {
                return Progress.Lost;
            }

            if (sequence.dead)
            {
                return Progress.Stopped;
            }
        }

        return Progress.Running;
    }

    // Reads the start value on the first update, then sets the eased value; false if a value callback threw.
    private bool Apply(TweenNode node, float eased, bool first)
    {
        var transform = node.transform!;
        switch (node.kind)
        {
            case TweenKind.Float:
                return Call(node, node.floatUpdate!, Lerp(node.from.X, node.to.X, eased));
            case TweenKind.Vector:
                return Call(node, node.vectorUpdate!, Lerp(node.from, node.to, eased));
            case TweenKind.Position:
                if (first)
                {
                    node.from = transform.Position;
                }

                transform.Position = Lerp(node.from, node.to, eased);
                break;
            case TweenKind.LocalPosition:
                if (first)
                {
                    node.from = transform.LocalPosition;
                }

                transform.LocalPosition = Lerp(node.from, node.to, eased);
                break;
            case TweenKind.Scale:
                if (first)
                {
                    node.from = transform.LocalScale;
                }

                transform.LocalScale = Lerp(node.from, node.to, eased);
                break;
            case TweenKind.Jump:
                if (first)
                {
                    node.from = transform.Position;
                }

                transform.Position = Jump(node, eased);
                break;
            case TweenKind.Rotation:
                if (first)
                {
                    node.fromRotation = transform.Rotation;
                }

                transform.Rotation = Slerp(node.fromRotation, node.toRotation, eased);
                break;
            case TweenKind.LocalRotation:
                if (first)
                {
                    node.fromRotation = transform.LocalRotation;
                }

                transform.LocalRotation = Slerp(node.fromRotation, node.toRotation, eased);
                break;
            default:
                break;
        }

        return true;
    }

    private static float Lerp(float a, float b, float t) => t >= 1f ? b : a + ((b - a) * t);

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t >= 1f ? b : a + ((b - a) * t);

    // Quaternion.Slerp turns the short way round (it flips a target more than half a turn away).
    private static Quaternion Slerp(Quaternion a, Quaternion b, float t) => t >= 1f ? b : Quaternion.Slerp(a, b, t);

    // Straight line from start to target plus `jumps` parabolic hops of `jumpHeight`, landing exactly on the target.
    private static Vector3 Jump(TweenNode node, float t)
    {
        if (t >= 1f)
        {
            return node.to;
        }

        var hop = (t * node.jumps) % 1f;
        var lift = node.jumpHeight * 4f * hop * (1f - hop);
        return Lerp(node.from, node.to, t) + new Vector3(0f, lift, 0f);
    }

    private static void MarkDead(TweenNode node)
    {
        if (node.dead)
        {
            return;
        }

        node.dead = true;
        node.version++;
        foreach (var child in node.children)
        {
            MarkDead(child);
        }
    }

    private static int KillTarget(TweenNode node, object target)
    {
        if (node.dead)
        {
            return 0;
        }

        if (ReferenceEquals(node.target, target))
        {
            MarkDead(node);
            return 1;
        }

        var killed = 0;
        foreach (var child in node.children)
        {
            killed += KillTarget(child, target);
        }

        return killed;
    }

    private bool Call(TweenNode node, Action? action, string what)
    {
        if (action is null)
        {
            return true;
        }

        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Fail(node, what, e);
            return false;
        }
    }

    private bool Call<T>(TweenNode node, Action<T> action, T value)
    {
        try
        {
            action(value);
            return true;
        }
        catch (Exception e)
        {
            Fail(node, "value callback", e);
            return false;
        }
    }

    // A throwing callback is logged like any failing hook, and its tween stops so it does not fail every frame.
    private void Fail(TweenNode node, string what, Exception e)
    {
        var owner = node.target as Component;
        var where = owner is null && node.life is SceneObject obj ? $"tween {what} on '{obj.Name}'" : $"tween {what}";
        runtime.ReportHookFailure(owner, where, e);
        MarkDead(node);
    }

    // Drops stopped and nested nodes from the list; a node goes back to the pool once nothing holds it.
    private void Sweep()
    {
        var write = 0;
        for (var read = 0; read < running.Count; read++)
        {
            var node = running[read];
            if (!node.dead && node.parent is null)
            {
                // Steady running stores nothing, so the sweep costs no write barriers.
                if (write != read)
                {
                    running[write] = node;
                }

                write++;
                continue;
            }

            node.listed = false;
            if (node.parent is null)
            {
                Recycle(node);
            }
        }

        running.RemoveRange(write, running.Count - write);
    }

    private void Recycle(TweenNode node)
    {
        foreach (var child in node.children)
        {
            MarkDead(child);
            child.parent = null;
            if (!child.listed)
            {
                Recycle(child);
            }
        }

        node.Clear();
        pool.Push(node);
    }
}
