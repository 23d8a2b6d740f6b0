using System.Numerics;
using System.Runtime.Intrinsics;
using static Stickmob.Engine.Navigation.GroundMath;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// One agent's new velocity by optimal reciprocal collision avoidance: a half-plane of safe
/// velocities per neighbour, then the permitted velocity nearest the desired one inside the
/// speed disc (an incremental 2D linear program), or, when no velocity is safe from everyone,
/// the one that breaks the worst half-plane least (a 3D linear program). Holds its own
/// buffers, so one solver per worker thread and nothing allocated per agent.
/// </summary>
internal sealed class OrcaSolver
{
    private const float Epsilon = 1e-5f;

    /// <summary>Neighbours this close (in combined radii) count as touching for arrival.</summary>
    private const float Touching = 1.2f;

    /// <summary>Slower than this share of its top speed, an agent counts as held up by the pack.</summary>
    private const float Slowed = 0.25f;

    /// <summary>Agents whose goals are this close share a goal.</summary>
    private const float SameGoal = 0.25f;

    /// <summary>Margin on how far two agents can close in on each other in a step, at their top speeds.</summary>
    private const float CloseReach = 1.25f;

    private readonly NeighbourSelection nearest;
    private readonly OrcaLines lines;
    private readonly OrcaLines projected;

    public OrcaSolver(int maxNeighbours)
    {
        nearest = new NeighbourSelection(maxNeighbours);
        lines = new OrcaLines(maxNeighbours);
        projected = new OrcaLines(maxNeighbours);
    }

    public Vector2 Solve(AvoidanceCrowd crowd, int agent, float deltaTime)
    {
        crowd.Search.FindNearest(crowd, agent, nearest);
        var count = nearest.Count;
        crowd.CloseCount[agent] = 0;

        var position = new Vector2(crowd.PositionX[agent], crowd.PositionZ[agent]);
        var velocity = new Vector2(crowd.VelocityX[agent], crowd.VelocityZ[agent]);
        var desired = new Vector2(crowd.DesiredX[agent], crowd.DesiredZ[agent]);
        if (JoinsArrivedNeighbour(crowd, agent, count))
        {
            // Everyone wanting the one point would push the pack apart; the late ones wait at its edge.
            crowd.NewArrived[agent] = true;
            desired = Vector2.Zero;
        }

        if (!crowd.Avoids[agent])
        {
            return desired;
        }

        var radius = crowd.Radius[agent];
        var maxSpeed = crowd.MaxSpeed[agent];
        var closeFrom = agent * crowd.MaxNeighbours;
        crowd.CloseCount[agent] = HalfPlanes(crowd, count, position, velocity, radius, maxSpeed, deltaTime, closeFrom) - closeFrom;
        var result = Vector2.Zero;
        var failed = SolvePlanar(lines, count, maxSpeed, desired, false, ref result);
        if (failed < count)
        {
            SolveLeastViolation(count, failed, maxSpeed, ref result);
        }

        return result;
    }

    /// <summary>
    /// Whether a held-up agent has arrived: at its own goal (decided before the step), or
    /// touching a neighbour with the same goal that has arrived and is nearer to it.
    /// </summary>
    private bool JoinsArrivedNeighbour(AvoidanceCrowd crowd, int agent, int count)
    {
        // Only an agent the pack has already slowed down joins it; one still on the run goes on.
        var speedSquared = (crowd.VelocityX[agent] * crowd.VelocityX[agent]) + (crowd.VelocityZ[agent] * crowd.VelocityZ[agent]);
        var slow = crowd.MaxSpeed[agent] * Slowed;
        if (crowd.NewArrived[agent] || !crowd.HasGoal[agent] || speedSquared > slow * slow)
        {
            return false;
        }

        var goal = new Vector2(crowd.GoalX[agent], crowd.GoalZ[agent]);
        var distanceToGoal = DistanceSquared(new Vector2(crowd.PositionX[agent], crowd.PositionZ[agent]), goal);
        for (var n = 0; n < count; n++)
        {
            var other = nearest.Agent(n);
            if (!crowd.Arrived[other] || !crowd.HasGoal[other])
            {
                continue;
            }

            var touching = (crowd.Radius[agent] + crowd.Radius[other]) * Touching;
            if (nearest.DistanceSquared(n) > touching * touching)
            {
                continue;
            }

            var otherGoal = new Vector2(crowd.GoalX[other], crowd.GoalZ[other]);
            if (DistanceSquared(goal, otherGoal) <= SameGoal * SameGoal
                && DistanceSquared(new Vector2(crowd.PositionX[other], crowd.PositionZ[other]), goal) < distanceToGoal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The half-planes for the gathered neighbours, a vector of them at a time: for each, find u,
    /// the smallest change of the relative velocity that leaves the velocity obstacle (the cone
    /// towards the neighbour, cut off by the disc of radius R/τ at p/τ; for neighbours already
    /// overlapping, the disc of this step), and take our share of it. Every case is worked out
    /// for every lane and the right one picked, so a pack mixing them mispredicts nothing.
    /// The close neighbours go into the crowd's close list from <paramref name="close"/> on;
    /// returns where they end (a local count, not a stored one each neighbour waits on).
    /// </summary>
    private int HalfPlanes(AvoidanceCrowd crowd, int count, Vector2 position, Vector2 velocity, float radius, float maxSpeed, float deltaTime, int close)
    {
        var invStep = 1f / deltaTime;
        var horizon = Vector128.Create(1f / crowd.TimeHorizon);
        var step = Vector128.Create(invStep);
        var seen = crowd.Seen;
        var closeList = crowd.Close;
        var pointX = lines.PointX;
        var pointZ = lines.PointZ;
        var turnX = lines.DirectionX;
        var turnZ = lines.DirectionZ;
        var last = count - 1;
        for (var n = 0; n < count; n += 4)
        {
            // Lanes past the last neighbour repeat it; their lines are never read.
            var a0 = nearest.Agent(n);
            var a1 = nearest.Agent(Math.Min(n + 1, last));
            var a2 = nearest.Agent(Math.Min(n + 2, last));
            var a3 = nearest.Agent(Math.Min(n + 3, last));
            ref readonly var s0 = ref seen[a0];
            ref readonly var s1 = ref seen[a1];
            ref readonly var s2 = ref seen[a2];
            ref readonly var s3 = ref seen[a3];
            var px = Vector128.Create(s0.Position.X, s1.Position.X, s2.Position.X, s3.Position.X) - Vector128.Create(position.X);
            var pz = Vector128.Create(s0.Position.Y, s1.Position.Y, s2.Position.Y, s3.Position.Y) - Vector128.Create(position.Y);
            var vx = Vector128.Create(velocity.X) - Vector128.Create(s0.Velocity.X, s1.Velocity.X, s2.Velocity.X, s3.Velocity.X);
            var vz = Vector128.Create(velocity.Y) - Vector128.Create(s0.Velocity.Y, s1.Velocity.Y, s2.Velocity.Y, s3.Velocity.Y);
            var r = Vector128.Create(radius) + Vector128.Create(s0.Radius, s1.Radius, s2.Radius, s3.Radius);
            var distanceSquared = Vector128.Create(nearest.DistanceSquared(n), nearest.DistanceSquared(Math.Min(n + 1, last)), nearest.DistanceSquared(Math.Min(n + 2, last)), nearest.DistanceSquared(Math.Min(n + 3, last)));
            var radiusSquared = r * r;

            // Only a neighbour near enough to end this step overlapping may need pushing away
            // from. Written either way and counted only then: about half are, no branch to mispredict.
            var speeds = Vector128.Create(maxSpeed) + Vector128.Create(s0.MaxSpeed, s1.MaxSpeed, s2.MaxSpeed, s3.MaxSpeed);
            var reach = r + (Vector128.Create(CloseReach) * speeds * Vector128.Create(deltaTime));
            var near = (int)Vector128.LessThan(distanceSquared, reach * reach).ExtractMostSignificantBits();
            var lanes = Math.Min(4, count - n);
            closeList[close] = a0;
            close += near & 1;
            if (lanes > 1)
            {
                closeList[close] = a1;
                close += (near >> 1) & 1;
            }

            if (lanes > 2)
            {
                closeList[close] = a2;
                close += (near >> 2) & 1;
            }

            if (lanes > 3)
            {
                closeList[close] = a3;
                close += (near >> 3) & 1;
            }

            // Apart: from the cut-off disc's centre to the relative velocity; the nearest
            // boundary point lies on that disc when w points back past it, else on a leg.
            var apart = Vector128.GreaterThan(distanceSquared, radiusSquared);
            var ahead = SubtractScaled(vx, vz, horizon, px, pz, out var aheadZ);
            var aheadSquared = (ahead * ahead) + (aheadZ * aheadZ);
            var dot = (ahead * px) + (aheadZ * pz);
            var onDisc = Vector128.LessThan(dot, Vector128<float>.Zero) & Vector128.GreaterThan(dot * dot, radiusSquared * aheadSquared);

            // Overlapping: aim to be apart by the end of this step.
            var now = SubtractScaled(vx, vz, step, px, pz, out var nowZ);
            var wx = Vector128.ConditionalSelect(apart, ahead, now);
            var wz = Vector128.ConditionalSelect(apart, aheadZ, nowZ);
            var wLength = Vector128.Sqrt(Vector128.ConditionalSelect(apart, aheadSquared, (now * now) + (nowZ * nowZ)));
            var unitX = wx / wLength;
            var unitZ = wz / wLength;
            var scale = (r * Vector128.ConditionalSelect(apart, horizon, step)) - wLength;
            var discX = scale * unitX;
            var discZ = scale * unitZ;

            // The leg on the side the relative velocity passes: (s·a − b, c + s·e) / |p|², s = ±1.
            var leg = Vector128.Sqrt(distanceSquared - radiusSquared);
            var side = Vector128.ConditionalSelect(Vector128.GreaterThan((px * aheadZ) - (pz * ahead), Vector128<float>.Zero), Vector128<float>.One, -Vector128<float>.One);
            var legX = ((side * (px * leg)) - (pz * r)) / distanceSquared;
            var legZ = ((px * r) + (side * (pz * leg))) / distanceSquared;
            var along = (vx * legX) + (vz * legZ);
            var legUX = (along * legX) - vx;
            var legUZ = (along * legZ) - vz;

            var round = ~apart | onDisc;
            var directionX = Vector128.ConditionalSelect(round, unitZ, legX);
            var directionZ = Vector128.ConditionalSelect(round, -unitX, legZ);
            var ux = Vector128.ConditionalSelect(round, discX, legUX);
            var uz = Vector128.ConditionalSelect(round, discZ, legUZ);
            var share = Vector128.Create(s0.Share, s1.Share, s2.Share, s3.Share);
            ((ux * share) + Vector128.Create(velocity.X)).StoreUnsafe(ref pointX[0], (nuint)n);
            ((uz * share) + Vector128.Create(velocity.Y)).StoreUnsafe(ref pointZ[0], (nuint)n);
            directionX.StoreUnsafe(ref turnX[0], (nuint)n);
            directionZ.StoreUnsafe(ref turnZ[0], (nuint)n);

            // Two agents on the same spot with the same velocity still need a way apart.
            var stuck = ~apart & ~Vector128.GreaterThan(wLength, Vector128.Create(Epsilon));
            if (stuck != Vector128<float>.Zero)
            {
                for (var k = n; k < Math.Min(n + 4, count); k++)
                {
                    if (stuck.GetElement(k - n) != 0f)
                    {
                        var away = SeparationFallback(new Vector2(px.GetElement(k - n), pz.GetElement(k - n)));
                        var change = ((r.GetElement(k - n) * invStep) - wLength.GetElement(k - n)) * away;
                        pointX[k] = velocity.X + (share.GetElement(k - n) * change.X);
                        pointZ[k] = velocity.Y + (share.GetElement(k - n) * change.Y);
                        turnX[k] = away.Y;
                        turnZ[k] = -away.X;
                    }
                }
            }
        }

        return close;
    }

    /// <summary>(x, z) − scale · (px, pz), lane by lane.</summary>
    private static Vector128<float> SubtractScaled(Vector128<float> x, Vector128<float> z, Vector128<float> scale, Vector128<float> px, Vector128<float> pz, out Vector128<float> resultZ)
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
    /// Optimum on line <paramref name="index"/>, respecting lines before it and the speed disc.
    /// False when that line leaves no room.
    /// </summary>
    private static bool SolveOnLine(OrcaLines set, int index, float radius, Vector2 optimum, bool directional, ref Vector2 result)
    {
        var point = set.Point(index);
        var direction = set.Direction(index);
        var dot = Dot(point, direction);
        var discriminant = (dot * dot) + (radius * radius) - Dot(point, point);
        if (discriminant < 0f)
        {
            return false;
        }

        var root = MathF.Sqrt(discriminant);
        var left = -dot - root;
        var right = -dot + root;
        for (var i = 0; i < index; i++)
        {
            var other = set.Direction(i);
            var denominator = Det(direction, other);
            var numerator = Det(other, point - set.Point(i));
            if (MathF.Abs(denominator) <= Epsilon)
            {
                // Parallel lines: either this one lies wholly outside the other or it does not cut.
                if (numerator < 0f)
                {
                    return false;
                }

                continue;
            }

            // The plain instructions, on the chain each end waits on: t is never NaN here, and
            // which zero an end holds makes no difference to the velocity.
            var t = numerator / denominator;
            if (denominator >= 0f)
            {
                right = float.MinNative(right, t);
            }
            else
            {
                left = float.MaxNative(left, t);
            }

            if (left > right)
            {
                return false;
            }
        }

        if (directional)
        {
            result = point + ((Dot(optimum, direction) > 0f ? right : left) * direction);
        }
        else
        {
            var t = Math.Clamp(Dot(direction, optimum - point), left, right);
            result = point + (t * direction);
        }

        return true;
    }

    /// <summary>
    /// The point nearest <paramref name="optimum"/> (or furthest along it, when
    /// <paramref name="directional"/>) inside every half-plane and the speed disc. Returns the
    /// count on success, otherwise the index of the first line that could not be met.
    /// </summary>
    private static int SolvePlanar(OrcaLines set, int count, float radius, Vector2 optimum, bool directional, ref Vector2 result)
    {
        if (directional)
        {
            result = optimum * radius;
        }
        else if (Dot(optimum, optimum) > radius * radius)
        {
            result = Unit(optimum) * radius;
        }
        else
        {
            result = optimum;
        }

        for (var i = set.FirstBroken(0, count, result, 0f, true); i < count; i = set.FirstBroken(i + 1, count, result, 0f, true))
        {
            var previous = result;
            if (!SolveOnLine(set, i, radius, optimum, directional, ref result))
            {
                result = previous;
                return i;
            }
        }

        return count;
    }

    /// <summary>
    /// No velocity satisfies every neighbour: minimise the largest violation instead. Each
    /// violated line in turn becomes the objective, with the earlier lines projected onto it.
    /// </summary>
    private void SolveLeastViolation(int count, int firstFailed, float radius, ref Vector2 result)
    {
        var distance = 0f;
        for (var i = lines.FirstBroken(firstFailed, count, result, distance, false); i < count; i = lines.FirstBroken(i + 1, count, result, distance, false))
        {
            var point = lines.Point(i);
            var direction = lines.Direction(i);
            var projectedCount = 0;
            for (var j = 0; j < i; j++)
            {
                var other = lines.Direction(j);
                var determinant = Det(direction, other);
                Vector2 through;
                if (MathF.Abs(determinant) <= Epsilon)
                {
                    if (Dot(direction, other) > 0f)
                    {
                        continue;
                    }

                    through = 0.5f * (point + lines.Point(j));
                }
                else
                {
                    through = point + (Det(other, point - lines.Point(j)) / determinant * direction);
                }

                projected.Set(projectedCount++, through, Unit(other - direction));
            }

            var previous = result;
            var objective = new Vector2(-direction.Y, direction.X);
            if (SolvePlanar(projected, projectedCount, radius, objective, true, ref result) < projectedCount)
            {
                // Only rounding can get here; keep the last good answer.
                result = previous;
            }

            distance = Det(direction, point - result);
        }
    }
}
