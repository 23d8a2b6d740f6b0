using System.Numerics;
using Stickmob.Engine.Animation;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

/// <summary>
/// Poses a stickman's joints from its animator after every frame: a slight breath while idle,
/// legs and arms swinging in a run, the weapon arm striking in an attack. A change of state
/// blends from the pose shown at that moment over the animator's cross-fade, so a change in the
/// middle of another blend does not jump either. A member the camera sees as a distant card poses
/// every third frame only, the crowd spread over the three: a fight of thousands poses most of
/// its members that far away.
/// </summary>
public sealed class StickmanRig : Component
{
    public const string RunState = "Run";
    public const string AttackState = "Attack";

    private const int Spine = 0;
    private const int LeftArm = 1;
    private const int RightArm = 2;
    private const int LeftLeg = 3;
    private const int RightLeg = 4;
    private const int WeaponHand = 5;
    private const int JointCount = 6;

    private const float Degrees = MathF.PI / 180f;
    private const float BreathSeconds = 3.2f;
    private const float StrideSeconds = 0.62f;

    // Close to the time between two hits on a boss, so every strike looks like one.
    private const float StrikeSeconds = 0.65f;

    // The share of a strike spent raising the weapon; the rest brings it down.
    private const float WindUp = 0.7f;

    private static readonly Quaternion RunLean = Turn(12f, 0f);
    private static readonly Quaternion RunGrip = Turn(-55f, 0f);
    private static readonly Quaternion IdleGrip = Turn(-70f, 0f);
    private static readonly Quaternion GuardArm = Turn(-55f, -12f);
    private static readonly Quaternion LeadLeg = Turn(-22f, -4f);
    private static readonly Quaternion BackLeg = Turn(18f, 4f);

    public Animator? animator;

    /// <summary>Turns the upper body at the hips; also rises with a breath.</summary>
    public Transform? spine;

    public Transform? leftArm;

    /// <summary>The weapon arm.</summary>
    public Transform? rightArm;

    public Transform? leftLeg;

    public Transform? rightLeg;

    /// <summary>The fist of the weapon arm: it holds the weapon upright, and straight out to strike.</summary>
    public Transform? weaponHand;

    /// <summary>Seconds this member is ahead in its cycles, so a crowd does not move in step.</summary>
    [NotCopied]
    public float cycleOffset;

    /// <summary>Every how many frames a member seen as a distant card poses (1: every frame, as one near the camera).</summary>
    public static int FarPoseInterval
    {
        get => Runtime.Current.Statics<ClassWide>().farPoseInterval;
        set => Runtime.Current.Statics<ClassWide>().farPoseInterval = Math.Max(1, value);
    }

    private readonly Transform?[] joints = new Transform?[JointCount];
    private readonly Quaternion[] rest = new Quaternion[JointCount];
    private readonly Quaternion[] from = new Quaternion[JointCount];
    private DistantImpostor? impostor;
    private CameraSpot? cameraSpot;
    private ClassWide? shared;
    private int poseOrder;
    private Vector3 spineRest;
    private float fromRise;
    private float rise;
    private string? shownState;
    private bool snap;

    protected override void OnCreated()
    {
        joints[Spine] = spine;
        joints[LeftArm] = leftArm;
        joints[RightArm] = rightArm;
        joints[LeftLeg] = leftLeg;
        joints[RightLeg] = rightLeg;
        joints[WeaponHand] = weaponHand;
        for (var i = 0; i < JointCount; i++)
        {
            rest[i] = joints[i]?.LocalRotation ?? Quaternion.Identity;
        }

        spineRest = spine?.LocalPosition ?? Vector3.Zero;
        impostor = GetComponent<DistantImpostor>();
        cameraSpot = Runtime.Statics<CameraSpot>();
        shared = Runtime.Statics<ClassWide>();
    }

    protected override void OnEnabled()
    {
        // A member handed out again starts in its new pose, not in the one it was put away in.
        snap = true;
        // Golden-ratio steps put members handed out one after another far apart in their cycles.
        poseOrder = shared!.next++;
        cycleOffset = (poseOrder * 0.618034f % 1f) * BreathSeconds;
    }

    protected override void OnAfterFrame()
    {
        if (animator is null || (!snap && SeenAsCard() && (Runtime.Clock.FrameCount + poseOrder) % shared!.farPoseInterval != 0))
        {
            return;
        }

        var state = animator.State;
        if (snap || !string.Equals(state, shownState, StringComparison.Ordinal))
        {
            for (var i = 0; i < JointCount; i++)
            {
                from[i] = joints[i]?.LocalRotation ?? Quaternion.Identity;
            }

            fromRise = rise;
            shownState = state;
        }

        var t = animator.StateTime + cycleOffset;
        var weight = snap ? 1f : animator.BlendWeight;
        snap = false;
        Span<Quaternion> targets = stackalloc Quaternion[JointCount];
        rise = fromRise + ((Pose(state, t, targets) - fromRise) * weight);
        for (var i = 0; i < JointCount; i++)
        {
            if (joints[i] is { } joint)
            {
                var target = rest[i] * targets[i];
                joint.LocalRotation = weight >= 1f ? target : Quaternion.Slerp(from[i], target, weight);
            }
        }

        if (spine is not null)
        {
            spine.LocalPosition = spineRest + new Vector3(0f, rise, 0f);
        }
    }

    /// <summary>
    /// Writes every joint's turn in <paramref name="state"/> at time <paramref name="t"/> into
    /// <paramref name="into"/>, and returns how far a breath lifts the upper body (only while idle).
    /// A crowd poses thousands of rigs a frame, so each cycle's sine is taken once per rig and
    /// the turns that do not move are made once for all.
    /// </summary>
    private static float Pose(string state, float t, Span<Quaternion> into)
    {
        if (state == RunState)
        {
            var swing = MathF.Sin(t * MathF.Tau / StrideSeconds);
            into[Spine] = RunLean;
            into[LeftArm] = Turn(-35f * swing, -8f);
            into[RightArm] = Turn(-15f + (35f * swing), 8f);
            into[LeftLeg] = Turn(38f * swing, 0f);
            into[RightLeg] = Turn(-38f * swing, 0f);
            into[WeaponHand] = RunGrip;
            return 0f;
        }

        if (state == AttackState)
        {
            var phase = t / StrikeSeconds % 1f;
            var raised = phase < WindUp ? Smooth(phase / WindUp) : 1f - Smooth((phase - WindUp) / (1f - WindUp));
            into[Spine] = Quaternion.CreateFromYawPitchRoll(-12f * raised * Degrees, (4f + (12f * (1f - raised))) * Degrees, 0f);
            into[LeftArm] = GuardArm;
            into[RightArm] = Turn(-15f - (155f * raised), 10f);
            into[LeftLeg] = LeadLeg;
            into[RightLeg] = BackLeg;
            into[WeaponHand] = Quaternion.Identity;
            return 0f;
        }

        var breath = MathF.Sin(t * MathF.Tau / BreathSeconds);
        into[Spine] = Turn(1.5f * breath, 0f);
        into[LeftArm] = Turn(-4f, -5f - (2.5f * breath));
        into[RightArm] = Turn(-20f, 6f + (2.5f * breath));
        into[LeftLeg] = Quaternion.Identity;
        into[RightLeg] = Quaternion.Identity;
        into[WeaponHand] = IdleGrip;
        return 0.012f * breath;
    }

    /// <summary>
    /// Pitch about x (a hanging limb swings back for positive angles, the spine leans forward),
    /// after roll about z (which moves a hanging limb's end toward +x); in degrees.
    /// </summary>
    private static Quaternion Turn(float pitch, float roll)
    {
        var (sp, cp) = MathF.SinCos(pitch * Degrees * 0.5f);
        if (roll == 0f)
        {
            return new Quaternion(sp, 0f, 0f, cp);
        }

        var (sr, cr) = MathF.SinCos(roll * Degrees * 0.5f);
        return new Quaternion(sp * cr, -sp * sr, cp * sr, cp * cr);
    }

    private bool SeenAsCard() =>
        impostor is { } card && cameraSpot!.FartherThan(Runtime, Transform.Position, card.distance);

    private static float Smooth(float x) => x * x * (3f - (2f * x));

    private sealed class ClassWide
    {
        public int next;
        public int farPoseInterval = 3;
    }

    /// <summary>Where the main camera stands this frame, looked up once a frame for all the rigs.</summary>
    private sealed class CameraSpot
    {
        private long frame = -1;
        private Vector3 position;
        private bool found;

        public bool FartherThan(Runtime runtime, Vector3 point, float distance)
        {
            var now = runtime.Clock.FrameCount;
            if (now != frame)
            {
                frame = now;
                var cam = Camera.FindMain(runtime);
                found = cam != null;
                position = found ? cam!.Transform.Position : default;
            }

            return found && Vector3.DistanceSquared(point, position) > distance * distance;
        }
    }
}
