using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tweening;

/// <summary>
/// Tweens of a transform. Each reads its start value at its first update, so a tween started
/// after killing another (<c>Tween.KillTarget(transform)</c>) takes over from where the object is.
/// The tween's target is the transform; destroying its object stops the tween silently.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="position"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        Start(transform, TweenKind.Position, duration, position);

    /// <summary>Moves the position local to the parent to <paramref name="localPosition"/>.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        Start(transform, TweenKind.LocalPosition, duration, localPosition);

    /// <summary>Turns, the shortest way, to the world rotation with these Euler angles (degrees).</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerAngles, float duration) =>
        RotateTo(transform, EulerMath.FromEuler(eulerAngles), duration);

    /// <summary>Turns, the shortest way, to the world rotation <paramref name="rotation"/>.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Start(transform, TweenKind.Rotation, duration, rotation);

    /// <summary>Turns, the shortest way, to the rotation local to the parent with these Euler angles (degrees).</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 localEulerAngles, float duration) =>
        Start(transform, TweenKind.LocalRotation, duration, EulerMath.FromEuler(localEulerAngles));

    /// <summary>Scales the local scale to <paramref name="scale"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Start(transform, TweenKind.Scale, duration, scale);

    /// <summary>Scales the local scale to the uniform <paramref name="scale"/>.</summary>
    public static Tween ScaleTo(this Transform transform, float scale, float duration) =>
        ScaleTo(transform, new Vector3(scale), duration);

    /// <summary>
    /// Jumps to the world <paramref name="position"/> in <paramref name="jumps"/> hops that rise
    /// <paramref name="height"/> above the straight line, landing exactly on the target.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 position, float height, int jumps, float duration)
    {
        if (jumps < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "a jump tween needs at least one jump");
        }

        var node = Runner(transform).StartTransform(TweenKind.Jump, transform, duration);
        node.to = position;
        node.jumpHeight = height;
        node.jumps = jumps;
        return new Tween(node);
    }

    private static Tween Start(Transform transform, TweenKind kind, float duration, Vector3 to)
    {
        var node = Runner(transform).StartTransform(kind, transform, duration);
        node.to = to;
        return new Tween(node);
    }

    private static Tween Start(Transform transform, TweenKind kind, float duration, Quaternion to)
    {
        var node = Runner(transform).StartTransform(kind, transform, duration);
        node.toRotation = Quaternion.Normalize(to);
        return new Tween(node);
    }

    private static TweenRunner Runner(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runtime = transform.SceneObject.Runtime ?? throw new InvalidOperationException($"'{transform.SceneObject.Name}' is a template: templates never run, so they cannot be tweened");
        return runtime.Tweens;
    }
}
