namespace Stickmob.Engine.Tweening;

/// <summary>The runtime's tweens, advanced once per frame in the tween slot.</summary>
public sealed class TweenRunner
{
    internal void Update(float scaledDelta)
    {
        _ = scaledDelta;
    }
}
