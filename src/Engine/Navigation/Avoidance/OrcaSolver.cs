using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using static Stickmob.Engine.Navigation.GroundMath;

namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// New velocities by optimal reciprocal collision avoidance, eight agents at a time: a
/// half-plane of safe velocities per neighbour, then the permitted velocity nearest the
/// desired one inside the speed disc (an incremental 2D linear program), or, when no velocity
/// is safe from everyone, the one that breaks the worst half-plane least (a 3D linear
/// program). Each agent is a lane of the same vector instructions (SIMD across agents):
/// neighbours in a pack take the same branches of the programs, so eight run for little more
/// than the price of one, and
/// every lane gets exactly what the agent would on its own. Holds its own buffers, so one
/// solver per worker thread and nothing allocated per agent.
/// </summary>
internal sealed class OrcaSolver
{
    private const int Lanes = OrcaLines.Lanes;

    private const float Epsilon = 1e-5f;

    /// <summary>Neighbours this close (in combined radii) count as touching for arrival.</summary>
    private const float Touching = 1.2f;

    /// <summary>Slower than this share of its top speed, an agent counts as held up by the pack.</summary>
    private const float Slowed = 0.25f;

    /// <summary>Agents whose goals are this close share a goal.</summary>
    private const float SameGoal = 0.25f;

    /// <summary>Margin on how far two agents can close in on each other in a step, at their top speeds.</summary>
    private const float CloseReach = 1.25f;

    private readonly NeighbourSelection[] nearest = new NeighbourSelection[Lanes];
    private readonly OrcaLines lines;
    private readonly OrcaLines projected;
    private readonly int maxNeighbours;

    // The batch's agents, lane by lane; a lane past the batch's end copies the first and is never written back.
    private readonly int[] agents = new int[Lanes];
    private readonly int[] lineCount = new int[Lanes];
    private readonly int[] failedAt = new int[Lanes];
    private readonly int[] closeAt = new int[Lanes];
    private readonly float[] desiredX = new float[Lanes];
    private readonly float[] desiredZ = new float[Lanes];
    private readonly float[] avoiding = new float[Lanes];

    public OrcaSolver(int maxNeighbours)
    {
        for (var k = 0; k < Lanes; k++)
        {
            nearest[k] = new NeighbourSelection(maxNeighbours);
        }

        lines = new OrcaLines(maxNeighbours);
        projected = new OrcaLines(maxNeighbours);
        this.maxNeighbours = maxNeighbours;
    }

    /// <summary>
    /// New velocities for the agents of ranks <paramref name="fromRank"/> on, <paramref name="count"/>
    /// of them (at most eight), written to the crowd. Each lane works out exactly what one
    /// agent on its own would: the eight only share the instructions.
    /// </summary>
    public void Solve(AvoidanceCrowd crowd, int fromRank, int count, float deltaTime)
    {
        var most = 0;
        for (var k = 0; k < Lanes; k++)
        {
            if (k < count)
            {
                most = Math.Max(most, Prepare(crowd, k, crowd.Search.AgentAt(fromRank + k)));
                continue;
            }

            // An idle lane: the first agent again, with nobody to avoid.
            agents[k] = agents[0];
            lineCount[k] = 0;
            avoiding[k] = 0f;
            desiredX[k] = desiredX[0];
            desiredZ[k] = desiredZ[0];
        }

        var takingPart = Load(avoiding);
        var resultX = Vector256<float>.Zero;
        var resultZ = Vector256<float>.Zero;
        if (takingPart != Vector256<float>.Zero)
        {
            if (most > 0)
            {
                HalfPlanes(crowd, most, deltaTime);
            }

            var lanes = Vector256.Create(lineCount[0], lineCount[1], lineCount[2], lineCount[3], lineCount[4], lineCount[5], lineCount[6], lineCount[7]);
            var speed = Gather(crowd.MaxSpeed);
            var failed = SolvePlanar(lines, most, lanes, speed, Load(desiredX), Load(desiredZ), false, takingPart, ref resultX, ref resultZ, failedAt);
            if (failed != Vector256<float>.Zero)
            {
                SolveLeastViolation(most, lanes, failed, speed, ref resultX, ref resultZ);
            }
        }

        for (var k = 0; k < count; k++)
        {
            var agent = agents[k];
            var avoids = avoiding[k] != 0f;
            crowd.SetOutcome(
                agent,
                avoids ? resultX.GetElement(k) : desiredX[k],
                avoids ? resultZ.GetElement(k) : desiredZ[k],
                avoids ? closeAt[k] - (agent * maxNeighbours) : 0);
        }
    }

    /// <summary>Finds lane <paramref name="k"/>'s neighbours and reads what its program needs; returns how many lines it will have.</summary>
    private int Prepare(AvoidanceCrowd crowd, int k, int agent)
    {
        var near = nearest[k];
        crowd.Search.FindNearest(crowd, agent, near);
        agents[k] = agent;
        desiredX[k] = crowd.DesiredX[agent];
        desiredZ[k] = crowd.DesiredZ[agent];
        if (JoinsArrivedNeighbour(crowd, agent, near))
        {
            // Everyone wanting the one point would push the pack apart; the late ones wait at its edge.
            crowd.JoinArrived(agent);
            desiredX[k] = 0f;
            desiredZ[k] = 0f;
        }

        closeAt[k] = agent * maxNeighbours;
        var avoids = crowd.Avoids[agent];
        avoiding[k] = avoids ? BitConverter.Int32BitsToSingle(-1) : 0f;
        lineCount[k] = avoids ? near.Count : 0;
        return lineCount[k];
    }

    /// <summary>
    /// Lanes written one by one just before: read one by one too, as one wide load of narrow
    /// stores just made is a store-to-load forwarding stall.
    /// </summary>
    private static Vector256<float> Load(float[] lanes) => Vector256.Create(lanes[0], lanes[1], lanes[2], lanes[3], lanes[4], lanes[5], lanes[6], lanes[7]);

    /// <summary>A gather of the batch's agents' figures from one of the crowd's arrays, lane by lane.</summary>
    private Vector256<float> Gather(ReadOnlySpan<float> figures) => Vector256.Create(figures[agents[0]], figures[agents[1]], figures[agents[2]], figures[agents[3]], figures[agents[4]], figures[agents[5]], figures[agents[6]], figures[agents[7]]);

    /// <summary>
    /// Whether a held-up agent has arrived: at its own goal (decided before the step), or
    /// touching a neighbour with the same goal that has arrived and is nearer to it.
    /// </summary>
    private static bool JoinsArrivedNeighbour(AvoidanceCrowd crowd, int agent, NeighbourSelection nearest)
    {
        // Only an agent the pack has already slowed down joins it; one still on the run goes on.
        var velocityX = crowd.VelocityX[agent];
        var velocityZ = crowd.VelocityZ[agent];
        var speedSquared = (velocityX * velocityX) + (velocityZ * velocityZ);
        var slow = crowd.MaxSpeed[agent] * Slowed;
        var hasGoal = crowd.HasGoal;
        if (crowd.NewArrived[agent] || !hasGoal[agent] || speedSquared > slow * slow)
        {
            return false;
        }

        var goalX = crowd.GoalX;
        var goalZ = crowd.GoalZ;
        var positionX = crowd.PositionX;
        var positionZ = crowd.PositionZ;
        var arrived = crowd.Arrived;
        var radius = crowd.Radius;
        var goal = new Vector2(goalX[agent], goalZ[agent]);
        var distanceToGoal = DistanceSquared(new Vector2(positionX[agent], positionZ[agent]), goal);
        for (var n = 0; n < nearest.Count; n++)
        {
            var other = nearest.Agent(n);
            if (!arrived[other] || !hasGoal[other])
            {
                continue;
            }

            var touching = (radius[agent] + radius[other]) * Touching;
            if (nearest.DistanceSquared(n) > touching * touching)
            {
                continue;
            }

            var otherGoal = new Vector2(goalX[other], goalZ[other]);
            if (DistanceSquared(goal, otherGoal) <= SameGoal * SameGoal
                && DistanceSquared(new Vector2(positionX[other], positionZ[other]), goal) < distanceToGoal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The half-planes, line n of every lane at once: for each neighbour, find u, the smallest
    /// change of the relative velocity that leaves the velocity obstacle (the cone towards the
    /// neighbour, cut off by the disc of radius R/τ at p/τ; for neighbours already
    /// overlapping, the disc of this step), and take our share of it. Every case is worked out
    /// for every lane and the right one picked (branch-free), so a pack mixing them causes no branch misprediction.
    /// Each lane's close neighbours go into the crowd's close list, counted in
    /// <see cref="closeAt"/>.
    /// </summary>
    private void HalfPlanes(AvoidanceCrowd crowd, int most, float deltaTime)
    {
        var invStep = 1f / deltaTime;
        var horizon = Vector256.Create(1f / crowd.TimeHorizon);
        var step = Vector256.Create(invStep);
        var seen = crowd.Seen;
        var hereX = Gather(crowd.PositionX);
        var hereZ = Gather(crowd.PositionZ);
        var ownVelocityX = Gather(crowd.VelocityX);
        var ownVelocityZ = Gather(crowd.VelocityZ);
        var ownRadius = Gather(crowd.Radius);
        var ownSpeed = Gather(crowd.MaxSpeed);
        var closeList = crowd.CloseLists;

        // Where each lane's close list goes on and how many lines it has, held in registers for
        // the batch instead of read and written back per lane; loaded lane by lane, as one wide
        // load of the narrow stores Prepare just made is a store-to-load forwarding stall.
        var at = Vector256.Create(closeAt[0], closeAt[1], closeAt[2], closeAt[3], closeAt[4], closeAt[5], closeAt[6], closeAt[7]);
        var lineCounts = Vector256.Create(lineCount[0], lineCount[1], lineCount[2], lineCount[3], lineCount[4], lineCount[5], lineCount[6], lineCount[7]);
        for (var n = 0; n < most; n++)
        {
            // A lane with fewer neighbours repeats its last (or, with none, looks at itself); those lines are never read.
            // Written out lane by lane: as a loop over lanes this setup measured about 10% slower at 10,000 agents.
            var a0 = Neighbour(0, n, out var d0);
            var a1 = Neighbour(1, n, out var d1);
            var a2 = Neighbour(2, n, out var d2);
            var a3 = Neighbour(3, n, out var d3);
            var a4 = Neighbour(4, n, out var d4);
            var a5 = Neighbour(5, n, out var d5);
            var a6 = Neighbour(6, n, out var d6);
            var a7 = Neighbour(7, n, out var d7);
            ref readonly var s0 = ref seen[a0];
            ref readonly var s1 = ref seen[a1];
            ref readonly var s2 = ref seen[a2];
            ref readonly var s3 = ref seen[a3];
            ref readonly var s4 = ref seen[a4];
            ref readonly var s5 = ref seen[a5];
            ref readonly var s6 = ref seen[a6];
            ref readonly var s7 = ref seen[a7];
            var px = Vector256.Create(s0.Position.X, s1.Position.X, s2.Position.X, s3.Position.X, s4.Position.X, s5.Position.X, s6.Position.X, s7.Position.X) - hereX;
            var pz = Vector256.Create(s0.Position.Y, s1.Position.Y, s2.Position.Y, s3.Position.Y, s4.Position.Y, s5.Position.Y, s6.Position.Y, s7.Position.Y) - hereZ;
            var vx = ownVelocityX - Vector256.Create(s0.Velocity.X, s1.Velocity.X, s2.Velocity.X, s3.Velocity.X, s4.Velocity.X, s5.Velocity.X, s6.Velocity.X, s7.Velocity.X);
            var vz = ownVelocityZ - Vector256.Create(s0.Velocity.Y, s1.Velocity.Y, s2.Velocity.Y, s3.Velocity.Y, s4.Velocity.Y, s5.Velocity.Y, s6.Velocity.Y, s7.Velocity.Y);
            var r = ownRadius + Vector256.Create(s0.Radius, s1.Radius, s2.Radius, s3.Radius, s4.Radius, s5.Radius, s6.Radius, s7.Radius);
            var distanceSquared = Vector256.Create(d0, d1, d2, d3, d4, d5, d6, d7);
            var radiusSquared = r * r;

            // Only a neighbour near enough to end this step overlapping may need pushing away from.
            var speeds = ownSpeed + Vector256.Create(s0.MaxSpeed, s1.MaxSpeed, s2.MaxSpeed, s3.MaxSpeed, s4.MaxSpeed, s5.MaxSpeed, s6.MaxSpeed, s7.MaxSpeed);

            // Read with the rest, so the eight neighbours' references are not held across the work below.
            var share = Vector256.Create(s0.Share, s1.Share, s2.Share, s3.Share, s4.Share, s5.Share, s6.Share, s7.Share);
            var reach = r + (Vector256.Create(CloseReach) * speeds * Vector256.Create(deltaTime));

            // Every lane with an n-th neighbour writes it at the end of its close list; the list
            // keeps it (grows past it) only when it is near.
            var listing = Vector256.LessThan(Vector256.Create(n), lineCounts);
            var lanes = (int)listing.ExtractMostSignificantBits();
            Note(closeList, at, lanes, 0, a0);
            Note(closeList, at, lanes, 1, a1);
            Note(closeList, at, lanes, 2, a2);
            Note(closeList, at, lanes, 3, a3);
            Note(closeList, at, lanes, 4, a4);
            Note(closeList, at, lanes, 5, a5);
            Note(closeList, at, lanes, 6, a6);
            Note(closeList, at, lanes, 7, a7);
            at -= Vector256.LessThan(distanceSquared, reach * reach).AsInt32() & listing;

            // Apart: from the cut-off disc's centre to the relative velocity; the nearest
            // boundary point lies on that disc when w points back past it, else on a leg.
            var apart = Vector256.GreaterThan(distanceSquared, radiusSquared);
            var ahead = SubtractScaled(vx, vz, horizon, px, pz, out var aheadZ);
            var aheadSquared = (ahead * ahead) + (aheadZ * aheadZ);
            var dot = (ahead * px) + (aheadZ * pz);
            var onDisc = Vector256.LessThan(dot, Vector256<float>.Zero) & Vector256.GreaterThan(dot * dot, radiusSquared * aheadSquared);

            // Overlapping: aim to be apart by the end of this step.
            var now = SubtractScaled(vx, vz, step, px, pz, out var nowZ);
            var wx = Select(apart, ahead, now);
            var wz = Select(apart, aheadZ, nowZ);
            var wLength = Vector256.Sqrt(Select(apart, aheadSquared, (now * now) + (nowZ * nowZ)));
            var unitX = wx / wLength;
            var unitZ = wz / wLength;
            var scale = (r * Select(apart, horizon, step)) - wLength;
            var discX = scale * unitX;
            var discZ = scale * unitZ;

            // The leg on the side the relative velocity passes: (s·a − b, c + s·e) / |p|², s = ±1.
            var leg = Vector256.Sqrt(distanceSquared - radiusSquared);
            var side = Select(Vector256.GreaterThan((px * aheadZ) - (pz * ahead), Vector256<float>.Zero), Vector256<float>.One, -Vector256<float>.One);
            var legX = ((side * (px * leg)) - (pz * r)) / distanceSquared;
            var legZ = ((px * r) + (side * (pz * leg))) / distanceSquared;
            var along = (vx * legX) + (vz * legZ);
            var legUX = (along * legX) - vx;
            var legUZ = (along * legZ) - vz;

            var round = ~apart | onDisc;
            var directionX = Select(round, unitZ, legX);
            var directionZ = Select(round, -unitX, legZ);
            var ux = Select(round, discX, legUX);
            var uz = Select(round, discZ, legUZ);
            lines.Set(n, (ux * share) + ownVelocityX, (uz * share) + ownVelocityZ, directionX, directionZ);

            // Two agents on the same spot with the same velocity still need a way apart.
            var stuck = ~apart & ~Vector256.GreaterThan(wLength, Vector256.Create(Epsilon));
            if (stuck != Vector256<float>.Zero)
            {
                for (var k = 0; k < Lanes; k++)
                {
                    if (n < lineCount[k] && stuck.GetElement(k) != 0f)
                    {
                        var away = SeparationFallback(new Vector2(px.GetElement(k), pz.GetElement(k)));
                        var change = ((r.GetElement(k) * invStep) - wLength.GetElement(k)) * away;
                        lines.SetLane(n, k, ownVelocityX.GetElement(k) + (share.GetElement(k) * change.X), ownVelocityZ.GetElement(k) + (share.GetElement(k) * change.Y), away.Y, -away.X);
                    }
                }
            }
        }

        at.CopyTo(closeAt);
    }

    /// <summary>Lane <paramref name="lane"/>'s <paramref name="n"/>-th nearest, or a stand-in when it has fewer.</summary>
    private int Neighbour(int lane, int n, out float distanceSquared)
    {
        var near = nearest[lane];
        var count = lineCount[lane];
        if (count == 0)
        {
            distanceSquared = 0f;
            return agents[lane];
        }

        var at = Math.Min(n, count - 1);
        distanceSquared = near.DistanceSquared(at);
        return near.Agent(at);
    }

    /// <summary>Writes <paramref name="neighbour"/> at the end of the lane's close list, when the lane's bit of <paramref name="lanes"/> is set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Note(Span<int> closeList, Vector256<int> at, int lanes, int lane, int neighbour)
    {
        if (((lanes >> lane) & 1) != 0)
        {
            closeList[at.GetElement(lane)] = neighbour;
        }
    }

    /// <summary>
    /// <paramref name="ifSet"/> in the lanes <paramref name="mask"/> sets, <paramref name="ifClear"/>
    /// in the others: one blend instruction (vblendvps) where AVX has it, instead of and, and-not and or. Every mask
    /// here sets all of a lane's bits or none, which both forms read alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Select(Vector256<float> mask, Vector256<float> ifSet, Vector256<float> ifClear) =>
        Avx.IsSupported ? Avx.BlendVariable(ifClear, ifSet, mask) : Vector256.ConditionalSelect(mask, ifSet, ifClear);

    /// <summary>(x, z) − scale · (px, pz), lane by lane.</summary>
    private static Vector256<float> SubtractScaled(Vector256<float> x, Vector256<float> z, Vector256<float> scale, Vector256<float> px, Vector256<float> pz, out Vector256<float> resultZ)
    {
        resultZ = z - (scale * pz);
        return x - (scale * px);
    }

    /// <summary>Two agents on the same spot with the same velocity still need a way apart.</summary>
    private static Vector2 SeparationFallback(Vector2 relativePosition)
    {
        var length = relativePosition.Length();
        return length > Epsilon ? -relativePosition / length : new Vector2(1f, 0f);
    }

    /// <summary>
    /// Optimum on line <paramref name="index"/>, respecting the lines before it and the speed
    /// disc, lane by lane. Returns the lanes where that line leaves no room.
    /// </summary>
    private static Vector256<float> SolveOnLine(OrcaLines set, int index, Vector256<float> radius, Vector256<float> optimumX, Vector256<float> optimumZ, bool directional, out Vector256<float> resultX, out Vector256<float> resultZ)
    {
        var pointX = set.PointX(index);
        var pointZ = set.PointZ(index);
        var directionX = set.DirectionX(index);
        var directionZ = set.DirectionZ(index);
        var dot = (pointX * directionX) + (pointZ * directionZ);
        var discriminant = ((dot * dot) + (radius * radius)) - ((pointX * pointX) + (pointZ * pointZ));
        var failed = Vector256.LessThan(discriminant, Vector256<float>.Zero);
        var root = Vector256.Sqrt(discriminant);
        var left = -dot - root;
        var right = -dot + root;
        var epsilon = Vector256.Create(Epsilon);
        for (var i = 0; i < index; i++)
        {
            var otherX = set.DirectionX(i);
            var otherZ = set.DirectionZ(i);
            var denominator = (directionX * otherZ) - (directionZ * otherX);
            var numerator = (otherX * (pointZ - set.PointZ(i))) - (otherZ * (pointX - set.PointX(i)));
            var binding = ~set.Unused(i);

            // Parallel lines: either this one lies wholly outside the other or it does not cut.
            var parallel = Vector256.LessThanOrEqual(Vector256.Abs(denominator), epsilon);
            failed |= binding & parallel & Vector256.LessThan(numerator, Vector256<float>.Zero);

            // MinNative and MaxNative (the bare minps and maxps, no NaN fix-up) on the loop-carried dependency chain: t is never NaN where it is
            // taken, and which zero an end holds makes no difference to the velocity.
            var t = numerator / denominator;
            var cuts = binding & ~parallel;
            var fromRight = Vector256.GreaterThanOrEqual(denominator, Vector256<float>.Zero);
            right = Select(cuts & fromRight, Vector256.MinNative(right, t), right);
            left = Select(cuts & ~fromRight, Vector256.MaxNative(left, t), left);
            failed |= cuts & Vector256.GreaterThan(left, right);
        }

        Vector256<float> along;
        if (directional)
        {
            along = Select(Vector256.GreaterThan((optimumX * directionX) + (optimumZ * directionZ), Vector256<float>.Zero), right, left);
        }
        else
        {
            // Clamped to [left, right] as a lane that did not fail has them.
            var t = (directionX * (optimumX - pointX)) + (directionZ * (optimumZ - pointZ));
            along = Select(Vector256.LessThan(t, left), left, t);
            along = Select(Vector256.GreaterThan(along, right), right, along);
        }

        resultX = pointX + (along * directionX);
        resultZ = pointZ + (along * directionZ);
        return failed;
    }

    /// <summary>
    /// The point nearest the optimum (or furthest along it, when <paramref name="directional"/>)
    /// inside every half-plane and the speed disc, in the lanes <paramref name="taking"/> part;
    /// each lane has <paramref name="laneLines"/> of the <paramref name="count"/> lines. Returns
    /// the lanes whose program could not be met; their result stays at its last good point,
    /// and <paramref name="failedAt"/>, when given, notes the first line each could not meet.
    /// </summary>
    private static Vector256<float> SolvePlanar(OrcaLines set, int count, Vector256<int> laneLines, Vector256<float> radius, Vector256<float> optimumX, Vector256<float> optimumZ, bool directional, Vector256<float> taking, ref Vector256<float> resultX, ref Vector256<float> resultZ, int[]? failedAt)
    {
        if (directional)
        {
            resultX = optimumX * radius;
            resultZ = optimumZ * radius;
        }
        else
        {
            var lengthSquared = (optimumX * optimumX) + (optimumZ * optimumZ);
            var outside = Vector256.GreaterThan(lengthSquared, radius * radius);
            var length = Vector256.Sqrt(lengthSquared);
            resultX = Select(outside, optimumX / length * radius, optimumX);
            resultZ = Select(outside, optimumZ / length * radius, optimumZ);
        }

        var failed = Vector256<float>.Zero;
        var going = taking;
        for (var i = 0; i < count && going != Vector256<float>.Zero; i++)
        {
            var here = going & Vector256.LessThan(Vector256.Create(i), laneLines).AsSingle() & ~set.Unused(i);
            var broken = here & Vector256.GreaterThan(set.RightOf(i, resultX, resultZ), Vector256<float>.Zero);
            if (broken == Vector256<float>.Zero)
            {
                continue;
            }

            var lost = broken & SolveOnLine(set, i, radius, optimumX, optimumZ, directional, out var lineX, out var lineZ);
            var moved = broken & ~lost;
            resultX = Select(moved, lineX, resultX);
            resultZ = Select(moved, lineZ, resultZ);
            if (lost != Vector256<float>.Zero)
            {
                failed |= lost;
                going &= ~lost;
                if (failedAt is not null)
                {
                    for (var k = 0; k < Lanes; k++)
                    {
                        if (lost.GetElement(k) != 0f)
                        {
                            failedAt[k] = i;
                        }
                    }
                }
            }
        }

        return failed;
    }

    /// <summary>
    /// In the lanes <paramref name="taking"/> part no velocity satisfies every neighbour:
    /// minimise the largest violation instead. Each violated line in turn becomes the
    /// objective, with the earlier lines projected onto it.
    /// </summary>
    private void SolveLeastViolation(int count, Vector256<int> laneLines, Vector256<float> taking, Vector256<float> radius, ref Vector256<float> resultX, ref Vector256<float> resultZ)
    {
        var from = count;
        for (var k = 0; k < Lanes; k++)
        {
            if (taking.GetElement(k) != 0f)
            {
                from = Math.Min(from, failedAt[k]);
            }
        }

        var firstFailed = Vector256.Create(failedAt[0], failedAt[1], failedAt[2], failedAt[3], failedAt[4], failedAt[5], failedAt[6], failedAt[7]);
        var distance = Vector256<float>.Zero;
        var epsilon = Vector256.Create(Epsilon);
        var half = Vector256.Create(0.5f);
        for (var i = from; i < count; i++)
        {
            var line = Vector256.Create(i);
            var here = taking & Vector256.GreaterThanOrEqual(line, firstFailed).AsSingle() & Vector256.LessThan(line, laneLines).AsSingle();

            // Asked as "not within", so a distance that cannot be compared counts as broken.
            var broken = here & ~Vector256.LessThanOrEqual(lines.RightOf(i, resultX, resultZ), distance);
            if (broken == Vector256<float>.Zero)
            {
                continue;
            }

            var pointX = lines.PointX(i);
            var pointZ = lines.PointZ(i);
            var directionX = lines.DirectionX(i);
            var directionZ = lines.DirectionZ(i);
            for (var j = 0; j < i; j++)
            {
                var otherX = lines.DirectionX(j);
                var otherZ = lines.DirectionZ(j);
                var otherPointX = lines.PointX(j);
                var otherPointZ = lines.PointZ(j);
                var determinant = (directionX * otherZ) - (directionZ * otherX);
                var parallel = Vector256.LessThanOrEqual(Vector256.Abs(determinant), epsilon);

                // Parallel and facing the same way: the line adds nothing here.
                projected.SetUnused(j, parallel & Vector256.GreaterThan((directionX * otherX) + (directionZ * otherZ), Vector256<float>.Zero));
                var cut = ((otherX * (pointZ - otherPointZ)) - (otherZ * (pointX - otherPointX))) / determinant;
                var throughX = Select(parallel, half * (pointX + otherPointX), pointX + (cut * directionX));
                var throughZ = Select(parallel, half * (pointZ + otherPointZ), pointZ + (cut * directionZ));
                var towardsX = otherX - directionX;
                var towardsZ = otherZ - directionZ;
                var length = Vector256.Sqrt((towardsX * towardsX) + (towardsZ * towardsZ));
                projected.Set(j, throughX, throughZ, towardsX / length, towardsZ / length);
            }

            var answerX = resultX;
            var answerZ = resultZ;
            var lost = SolvePlanar(projected, i, Vector256.Create(i), radius, -directionZ, directionX, true, broken, ref answerX, ref answerZ, null);

            // Only rounding can lose a lane here; it keeps its last good answer.
            var moved = broken & ~lost;
            resultX = Select(moved, answerX, resultX);
            resultZ = Select(moved, answerZ, resultZ);
            distance = Select(broken, lines.RightOf(i, resultX, resultZ), distance);
        }
    }
}
