using System.Numerics;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;

/// <summary>
/// Keeps the view on the action: moves the camera closer on the player's turn and back to the
/// wave's base position on the enemy's turn and when the turns stop.
/// </summary>
public sealed class CameraBrain : Component
{
    private const float ZoomSeconds = 0.6f;

    [Authored]
    internal Vector3 zoomOffset;

    [NotCopied]
    public Vector3 startPos;

    protected override void OnCreated()
    {
        startPos = Transform.Position;
        TurnBrain.OnPlayerTurn += ZoomIn;
        TurnBrain.OnEnemyTurn += ZoomOut;
        TurnBrain.OnEmptyTurn += ZoomOut;
    }

    protected override void OnDestroyed()
    {
        TurnBrain.OnPlayerTurn -= ZoomIn;
        TurnBrain.OnEnemyTurn -= ZoomOut;
        TurnBrain.OnEmptyTurn -= ZoomOut;
    }

    /// <summary>The base (zoomed-out) position of the current wave.</summary>
    public void SetStartPonit(Vector3 position) => startPos = position;

    private void ZoomIn() => MoveTo(startPos + zoomOffset, Ease.InSine);

    private void ZoomOut() => MoveTo(startPos, Ease.OutSine);

    // A zoom that starts mid-move takes over from where the camera is, for the full duration.
    private void MoveTo(Vector3 target, Ease ease)
    {
        Tween.KillTarget(Transform);
        Transform.MoveTo(target, ZoomSeconds).SetEase(ease);
    }
}
