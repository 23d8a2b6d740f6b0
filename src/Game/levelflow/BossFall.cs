using System.Numerics;
using Stickmob.Engine.Animation;
using Stickmob.Engine.Scene;

/// <summary>Tips a boss's body over backwards once its animator shows the death state; the limbs keep their own rig.</summary>
public sealed class BossFall : Component
{
    public const string DeathState = "Death";

    private static readonly Quaternion Lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    public Animator? animator;

    /// <summary>Turns at the feet, so the boss falls where it stood.</summary>
    public Transform? body;

    public float fallSeconds = 0.6f;

    private Quaternion upright;

    protected override void OnCreated() => upright = body?.LocalRotation ?? Quaternion.Identity;

    protected override void OnAfterFrame()
    {
        if (animator is null || body is null)
        {
            return;
        }

        var falling = animator.State == DeathState;
        var t = falling && fallSeconds > 0f ? Math.Clamp(animator.StateTime / fallSeconds, 0f, 1f) : falling ? 1f : 0f;
        // Eases in, as a weight gives way.
        body.LocalRotation = Quaternion.Slerp(upright, upright * Lying, t * t);
    }
}
