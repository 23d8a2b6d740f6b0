using System.Numerics;
using System.Runtime.CompilerServices;
using Stickmob.Engine.Animation;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

/// <summary>
/// Poses a stickman's joints from its animator after every frame: a slight breath while idle,
/// legs and arms swinging in a run, the weapon arm striking in an attack. A change of state
/// blends from the pose shown at that moment over the animator's cross-fade, so a change in the
/// middle of another blend does not jump either. A member out of the camera's view does not pose
/// at all, and one it sees as a distant card poses every third frame only, the crowd spread over
/// the three: a fight of thousands has most of its members that far away or off screen.
/// All rigs pose at once, the first after-frame call of a frame sharing them out over the
/// worker team: a rig reads only its own member and writes only its own joints.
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

    /// <summary>The threads rigs pose on: the process's team, unless a test wants them posed one by one.</summary>
    internal static WorkerTeam PosingTeam
    {
        get => Runtime.Current.Statics<ClassWide>().team;
        set => Runtime.Current.Statics<ClassWide>().team = value;
    }

    private Joints<Transform?> joints;
    private Joints<Quaternion> rest;
    private Joints<Quaternion> from;
    private DistantImpostor? impostor;
    private CameraSpot? cameraSpot;
    private ClassWide? shared;
    private int poseOrder;
    private Vector3 spineRest;
    private float fromRise;
    private float rise;
    private string? shownState;
    private bool snap;
    private bool outOfView;
    private bool begun;

    /// <summary>Place in the posing list while enabled and begun; -1 off it.</summary>
    private int listed = -1;

    // Joints holding the still turn of the state shown, fully blended in: written once, then left alone.
    private int settled;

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
        if (begun)
        {
            shared.Enlist(this);
        }
    }

    // A rig poses from its first frame on, as its own after-frame call would.
    protected override void OnFirstFrame()
    {
        begun = true;
        shared!.Enlist(this);
    }

    protected override void OnDisabled() => shared!.Dismiss(this);

    protected override void OnAfterFrame() => shared!.PoseAll(Runtime, cameraSpot!);

    private void PoseNow(long frame, int farPoseInterval)
    {
        if (animator is null)
        {
            return;
        }

        // Nobody sees a pose off screen; the member takes up its current one as it comes into view.
        var sight = cameraSpot!.Sight(Transform.Position, impostor is { } card ? card.distance : float.PositiveInfinity);
        if (sight == Sight.Hidden)
        {
            outOfView = true;
            return;
        }

        if (!snap && !outOfView && sight == Sight.Far && (frame + poseOrder) % farPoseInterval != 0)
        {
            return;
        }

        outOfView = false;

        var state = animator.State;
        if (snap || !string.Equals(state, shownState, StringComparison.Ordinal))
        {
            for (var i = 0; i < JointCount; i++)
            {
                from[i] = joints[i]?.LocalRotation ?? Quaternion.Identity;
            }

            fromRise = rise;
            shownState = state;
            settled = 0;
        }

        var t = animator.StateTime + cycleOffset;
        var weight = snap ? 1f : animator.BlendWeight;
        snap = false;
        Span<Quaternion> targets = stackalloc Quaternion[JointCount];
        var still = Pose(state, t, targets, out var lift);
        rise = fromRise + ((lift - fromRise) * weight);
        var wasSettled = settled;
        for (var i = 0; i < JointCount; i++)
        {
            var bit = 1 << i;
            if ((settled & bit) != 0 || joints[i] is not { } joint)
            {
                continue;
            }

            var target = rest[i] * targets[i];
            joint.LocalRotation = weight >= 1f ? target : Quaternion.Slerp(from[i], target, weight);
            if (weight >= 1f)
            {
                settled |= still & bit;
            }
        }

        // A spine that holds still has no breath to rise with either.
        if (spine is not null && (wasSettled & (1 << Spine)) == 0)
        {
            spine.LocalPosition = spineRest + new Vector3(0f, rise, 0f);
        }
    }

    /// <summary>
    /// Writes every joint's turn in <paramref name="state"/> at time <paramref name="t"/> into
    /// <paramref name="into"/> and how far a breath lifts the upper body (only while idle) into
    /// <paramref name="lift"/>; returns the joints (one bit each) whose turn is the same all
    /// through the state. A crowd poses thousands of rigs a frame, so each cycle's sine is taken
    /// once per rig and the turns that do not move are made once for all.
    /// </summary>
    private static int Pose(string state, float t, Span<Quaternion> into, out float lift)
    {
        lift = 0f;
        if (state == RunState)
        {
            var swing = MathF.Sin(t * MathF.Tau / StrideSeconds);
            into[Spine] = RunLean;
            into[LeftArm] = Turn(-35f * swing, -8f);
            into[RightArm] = Turn(-15f + (35f * swing), 8f);
            into[LeftLeg] = Turn(38f * swing, 0f);
            into[RightLeg] = Turn(-38f * swing, 0f);
            into[WeaponHand] = RunGrip;
            return (1 << Spine) | (1 << WeaponHand);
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
            return (1 << LeftArm) | (1 << LeftLeg) | (1 << RightLeg) | (1 << WeaponHand);
        }

        var breath = MathF.Sin(t * MathF.Tau / BreathSeconds);
        into[Spine] = Turn(1.5f * breath, 0f);
        into[LeftArm] = Turn(-4f, -5f - (2.5f * breath));
        into[RightArm] = Turn(-20f, 6f + (2.5f * breath));
        into[LeftLeg] = Quaternion.Identity;
        into[RightLeg] = Quaternion.Identity;
        into[WeaponHand] = IdleGrip;
        lift = 0.012f * breath;
        return (1 << LeftLeg) | (1 << RightLeg) | (1 << WeaponHand);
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

    private static float Smooth(float x) => x * x * (3f - (2f * x));

    private sealed class ClassWide : ITeamWork
    {
        /// <summary>Rigs a part of the posing takes: enough to outweigh handing it out.</summary>
        private const int RigsPerPart = 128;

        /// <summary>
        /// Below this many rigs a thread, sharing costs more than it saves: a crowd of a thousand
        /// mostly standing still posed slower on four threads than on one.
        /// </summary>
        private const int RigsPerThread = 1024;

        private readonly List<StickmanRig> rigs = [];
        private long posedFrame = -1;

        public int next;
        public int farPoseInterval = 3;
        public WorkerTeam team = WorkerTeam.Shared;

        public void Enlist(StickmanRig rig)
        {
            if (rig.listed < 0)
            {
                rig.listed = rigs.Count;
                rigs.Add(rig);
            }
        }

        public void Dismiss(StickmanRig rig)
        {
            if (rig.listed < 0)
            {
                return;
            }

            var last = rigs[^1];
            rigs[rig.listed] = last;
            last.listed = rig.listed;
            rigs.RemoveAt(rigs.Count - 1);
            rig.listed = -1;
        }

        /// <summary>Poses every listed rig, once a frame.</summary>
        public void PoseAll(Runtime runtime, CameraSpot cameraSpot)
        {
            var frame = runtime.Clock.FrameCount;
            if (frame == posedFrame)
            {
                return;
            }

            posedFrame = frame;
            cameraSpot.Look(runtime);

            // Where a member stands is worked out from its parents': settled here, they are only read while rigs pose side by side.
            for (var i = 0; i < rigs.Count; i++)
            {
                _ = rigs[i].Transform.Parent?.LocalToWorld;
            }

            team.Run(this, (rigs.Count + RigsPerPart - 1) / RigsPerPart, (rigs.Count / RigsPerThread) - 1);
        }

        public void RunPart(int part, int worker)
        {
            var end = Math.Min(rigs.Count, (part + 1) * RigsPerPart);
            for (var i = part * RigsPerPart; i < end; i++)
            {
                rigs[i].PoseNow(posedFrame, farPoseInterval);
            }
        }
    }

    /// <summary>
    /// What the main camera makes of a point this frame: its view, looked up once a frame for all
    /// the rigs, as the planes of its sides in the world with a margin for a member's reach.
    /// </summary>
    private sealed class CameraSpot
    {
        // As far as anything of a member reaches from its feet, weapon and shadow included.
        private const float Reach = 4f;

        private Vector3 position;
        private Vector3 forward;
        private Vector3 left;
        private Vector3 right;
        private Vector3 top;
        private Vector3 bottom;
        private bool found;

        public Sight Sight(Vector3 point, float farDistance)
        {
            if (!found)
            {
                return StickmanRig.Sight.Near;
            }

            var d = point - position;
            if (Vector3.Dot(d, forward) < -Reach || Vector3.Dot(d, left) < -Reach || Vector3.Dot(d, right) < -Reach
                || Vector3.Dot(d, top) < -Reach || Vector3.Dot(d, bottom) < -Reach)
            {
                return StickmanRig.Sight.Hidden;
            }

            return d.LengthSquared() > farDistance * farDistance ? StickmanRig.Sight.Far : StickmanRig.Sight.Near;
        }

        /// <summary>Takes in where the main camera looks this frame.</summary>
        public void Look(Runtime runtime)
        {
            var cam = Camera.FindMain(runtime);
            found = cam != null;
            if (!found)
            {
                return;
            }

            var rotation = cam!.Transform.Rotation;
            position = cam.Transform.Position;
            forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var across = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var tanY = MathF.Tan(Math.Clamp(cam.fieldOfView, 1e-3f, 179.9f) * (MathF.PI / 360f));
            var tanX = tanY * cam.Aspect;
            // Inward normals of the four sides: a point is in view while it is in front of all of them.
            left = Vector3.Normalize((forward * tanX) + across);
            right = Vector3.Normalize((forward * tanX) - across);
            top = Vector3.Normalize((forward * tanY) - up);
            bottom = Vector3.Normalize((forward * tanY) + up);
        }
    }

    private enum Sight
    {
        Near,
        Far,
        Hidden,
    }

    [InlineArray(JointCount)]
    private struct Joints<T>
    {
        private T first;
    }
}
