using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// Agents turning to face their motion, eight worked out at once: a turn is a dependency chain of
/// square roots and divisions, long in latency, and eight independent chains in the lanes of
/// one vector cost little more than one. Each lane
/// does exactly what one agent's turn would on its own, and the objects are turned in the
/// order they were added. The turns waiting were read in the parent pose held now, so agents
/// are moved through <see cref="Place"/>, which makes them before a move changes that pose.
/// </summary>
internal sealed class TurnBatch
{
    private const int Lanes = 8;

    /// <summary>Facing within this many degrees of its motion is facing it.</summary>
    private const float MinTurn = 0.01f;

    /// <summary>Tangent of <see cref="MinTurn"/>.</summary>
    private static readonly float MinTurnTangent = MathF.Tan(MinTurn * (MathF.PI / 180f));

    private readonly Transform?[] transforms = new Transform?[Lanes];
    private readonly float[] rotationX = new float[Lanes];
    private readonly float[] rotationY = new float[Lanes];
    private readonly float[] rotationZ = new float[Lanes];
    private readonly float[] rotationW = new float[Lanes];
    private readonly float[] velocityX = new float[Lanes];
    private readonly float[] velocityZ = new float[Lanes];
    private readonly float[] stepDegrees = new float[Lanes];
    private readonly float[] stepSine = new float[Lanes];
    private readonly float[] stepCosine = new float[Lanes];
    private int count;

    /// <summary>
    /// Moves an agent's object to <paramref name="world"/>. Placing it under another parent than
    /// the pose held, or moving the parent itself (an agent carrying agents), changes the pose:
    /// the turns waiting are made first, and a moved parent is read again.
    /// </summary>
    public void Place(ParentSpace space, Transform transform, Vector3 world)
    {
        var carrier = space.Holds(transform);
        if (carrier || !space.Places(transform))
        {
            Flush(space);
        }

        if (carrier)
        {
            space.Forget();
        }

        space.SetWorldPosition(transform, world);
    }

    /// <summary>
    /// Adds an object to turn towards <paramref name="velocity"/> by at most <paramref name="degrees"/>,
    /// whose sine and cosine <paramref name="turn"/> holds; a full batch is turned at once.
    /// </summary>
    public void Add(ParentSpace space, Transform transform, Vector2 velocity, float degrees, Vector2 turn)
    {
        var worldRotation = space.WorldRotation(transform);
        var k = count++;
        transforms[k] = transform;
        rotationX[k] = worldRotation.X;
        rotationY[k] = worldRotation.Y;
        rotationZ[k] = worldRotation.Z;
        rotationW[k] = worldRotation.W;
        velocityX[k] = velocity.X;
        velocityZ[k] = velocity.Y;
        stepDegrees[k] = degrees;
        stepSine[k] = turn.X;
        stepCosine[k] = turn.Y;
        if (count == Lanes)
        {
            Flush(space);
        }
    }

    /// <summary>Turns every object added, in the order added, and empties the batch.</summary>
    public void Flush(ParentSpace space)
    {
        if (count == 0)
        {
            return;
        }

        // Lanes past the batch's end hold what an earlier batch left there and are never written back.
        // Where the rotation turns the forward axis (z): its last column.
        var (x, y, z, w) = (Load(rotationX), Load(rotationY), Load(rotationZ), Load(rotationW));
        var two = Vector256.Create(2f);
        var one = Vector256<float>.One;
        var forwardX = two * ((x * z) + (w * y));
        var forwardY = two * ((y * z) - (w * x));
        var forwardZ = one - (two * ((x * x) + (y * y)));
        var tipped = Vector256.GreaterThanOrEqual(Vector256.Abs(forwardY), Vector256.Create(1e-4f));

        // Upright, turning works on directions on the ground: the cosine and sine of the turn
        // still to make come from dot and cross products, no angles needed.
        var facingLength = Vector256.Sqrt((forwardX * forwardX) + (forwardZ * forwardZ));
        var facingX = forwardX / facingLength;
        var facingZ = forwardZ / facingLength;
        var (vx, vz) = (Load(velocityX), Load(velocityZ));
        var headingLength = Vector256.Sqrt((vx * vx) + (vz * vz));
        var headingX = vx / headingLength;
        var headingZ = vz / headingLength;
        var cosine = (facingX * headingX) + (facingZ * headingZ);
        var sine = (headingX * facingZ) - (headingZ * facingX);
        var zero = Vector256<float>.Zero;
        var facing = Vector256.GreaterThan(cosine, zero) & Vector256.LessThan(Vector256.Abs(sine), cosine * Vector256.Create(MinTurnTangent));

        // Turn by the step towards the heading, the short way round; within a step, face it.
        var turnCosine = Load(stepCosine);
        var turnSine = Load(stepSine);
        var partWay = Vector256.LessThan(Load(stepDegrees), Vector256.Create(180f)) & Vector256.LessThan(cosine, turnCosine);
        var s = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(sine, zero), turnSine, -turnSine);
        var nextX = Vector256.ConditionalSelect(partWay, (facingX * turnCosine) + (facingZ * s), headingX);
        var nextZ = Vector256.ConditionalSelect(partWay, (facingZ * turnCosine) - (facingX * s), headingZ);

        // The upright rotation facing there, by half angles, and that made unit length as a rotation is when set.
        var clamped = Vector256.ConditionalSelect(Vector256.LessThan(nextZ, -one), -one, nextZ);
        clamped = Vector256.ConditionalSelect(Vector256.GreaterThan(clamped, one), one, clamped);
        var half = Vector256.Create(0.5f);
        var halfSine = Vector256.Sqrt((one - clamped) * half);
        var yawY = Vector256.ConditionalSelect(Vector256.LessThan(nextX, zero), -halfSine, halfSine);
        var yawW = Vector256.Sqrt((one + clamped) * half);
        var unitLength = Vector256.Sqrt(((zero * zero) + (yawY * yawY)) + ((zero * zero) + (yawW * yawW)));
        var unitXZ = zero / unitLength;
        var unitY = yawY / unitLength;
        var unitW = yawW / unitLength;

        var tippedLanes = tipped.ExtractMostSignificantBits();
        var facingLanes = facing.ExtractMostSignificantBits();
        for (var k = 0; k < count; k++)
        {
            var transform = transforms[k]!;
            transforms[k] = null;
            if ((tippedLanes & (1u << k)) != 0)
            {
                TurnTipped(space, transform, new Vector2(forwardX.GetElement(k), forwardZ.GetElement(k)), new Vector2(velocityX[k], velocityZ[k]), stepDegrees[k]);
                continue;
            }

            if ((facingLanes & (1u << k)) != 0)
            {
                continue;
            }

            var yaw = new Quaternion(0f, yawY.GetElement(k), 0f, yawW.GetElement(k));
            var unit = new Quaternion(unitXZ.GetElement(k), unitY.GetElement(k), unitXZ.GetElement(k), unitW.GetElement(k));
            space.SetWorldRotation(transform, yaw, unit);
        }

        count = 0;
    }

    /// <summary>Tipped over: stand it up, turned by angles.</summary>
    private static void TurnTipped(ParentSpace space, Transform transform, Vector2 forward, Vector2 velocity, float step)
    {
        var current = MathF.Atan2(forward.X, forward.Y) * (180f / MathF.PI);
        var target = MathF.Atan2(velocity.X, velocity.Y) * (180f / MathF.PI);
        var yaw = current + Math.Clamp(EulerMath.DeltaAngle(current, target), -step, step);
        space.SetWorldRotation(transform, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)));
    }

    /// <summary>
    /// The batch's lanes as one vector; the compiler makes the eight reads one wide load. Only the
    /// last lane was stored just before, so the store-to-load forwarding stall it meets is short.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Load(float[] lanes) => Vector256.Create(lanes[0], lanes[1], lanes[2], lanes[3], lanes[4], lanes[5], lanes[6], lanes[7]);
}
