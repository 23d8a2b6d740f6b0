using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tweening;

/// <summary>
/// One tween or sequence. Nodes are recycled by their runner; <see cref="version"/> moves on
/// when a node stops, so handles to its earlier life go stale.
/// </summary>
internal sealed class TweenNode
{
    public TweenRunner runner = null!;
    public int version;
    public TweenKind kind;

    // Stopped (completed, killed or lost): handles see it as gone; recycled once released.
    public bool dead;

    // Start value read: happens at the first update that plays it.
    public bool started;

    // In the runner's list of top-level tweens; only the runner's sweep takes it out.
    public bool listed;

    public long bornFrame;
    public double elapsed;
    public double duration;
    public double delay;
    public Ease ease;

    // What KillTarget matches, and the object whose destruction stops the tween silently.
    public object? target;
    public EngineObject? life;
    public Transform? transform;

    public Vector3 from;
    public Vector3 to;
    public Quaternion fromRotation;
    public Quaternion toRotation;
    public float jumpHeight;
    public int jumps;
    public Action<float>? floatUpdate;
    public Action<Vector3>? vectorUpdate;
    public Action? onUpdate;
    public Action? onComplete;

    // Sequence membership: where this child starts on its parent's timeline.
    public TweenNode? parent;
    public double offset;

    // Sequence timeline: children in the order they were added; Join places at joinAt.
    public readonly List<TweenNode> children = [];
    public double joinAt;

    public double Length => delay + duration;

    public void Clear()
    {
        kind = default;
        dead = false;
        started = false;
        bornFrame = 0;
        elapsed = 0;
        duration = 0;
        delay = 0;
        ease = default;
        target = null;
        life = null;
        transform = null;
        floatUpdate = null;
        vectorUpdate = null;
        onUpdate = null;
        onComplete = null;
        parent = null;
        offset = 0;
        children.Clear();
        joinAt = 0;
    }
}
