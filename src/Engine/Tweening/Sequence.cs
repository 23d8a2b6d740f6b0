namespace Stickmob.Engine.Tweening;

/// <summary>
/// Handle of a sequence: tweens laid end to end (<see cref="Append"/>) or side by side
/// (<see cref="Join"/>), with pauses (<see cref="AppendInterval"/>). Fill it in the frame it is
/// made: once it has played it takes nothing more. It converts to <see cref="Tween"/>, so it can
/// be killed by handle or nested in another sequence. Adding to a stale sequence kills the tween.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween tween;

    internal Sequence(Tween tween) => this.tween = tween;

    public bool IsActive => tween.IsActive;

    /// <summary>Delay plus the length of the timeline so far.</summary>
    public float Duration => tween.Duration;

    /// <summary>Adds a tween that starts when everything added so far has ended.</summary>
    public Sequence Append(Tween item) => Add(item, join: false);

    /// <summary>Adds a tween that starts together with the last appended tween or interval.</summary>
    public Sequence Join(Tween item) => Add(item, join: true);

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (tween.TryGetNode(out var node))
        {
            TweenRunner.AddInterval(node, seconds);
        }

        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetTarget(object target)
    {
        tween.SetTarget(target);
        return this;
    }

    /// <summary>Runs after every update of the sequence, after its children's callbacks.</summary>
    public Sequence OnUpdate(Action action)
    {
        tween.OnUpdate(action);
        return this;
    }

    /// <summary>Runs once, after the completion callbacks of all children; never after a kill.</summary>
    public Sequence OnComplete(Action action)
    {
        tween.OnComplete(action);
        return this;
    }

    /// <summary>Stops the sequence and every tween in it without completing any.</summary>
    public void Kill() => tween.Kill();

    public Tween AsTween() => tween;

    public static implicit operator Tween(Sequence sequence) => sequence.tween;

    private Sequence Add(Tween item, bool join)
    {
        if (tween.TryGetNode(out var node))
        {
            node.runner.Add(node, item, join);
        }
        else
        {
            item.Kill();
        }

        return this;
    }

    public bool Equals(Sequence other) => tween == other.tween;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
