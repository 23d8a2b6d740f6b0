using System.Numerics;
using System.Runtime.CompilerServices;
using Stickmob.Engine.Navigation.Avoidance;
using Stickmob.Engine.Scene;
using static Stickmob.Engine.Navigation.GroundMath;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// The runtime's movement agents and walkable area. Walkable areas stay registered until
/// removed, across levels; with none registered agents move freely. Once per frame, on game
/// time, every enabled agent: starts from its object's position, picks the velocity that
/// takes it towards its destination (braking to stop within its stopping distance), lets
/// avoidance adjust it against its own group's neighbours, moves, is kept on the walkable
/// area, and turns to face its motion. Time scale 0 freezes them.
/// </summary>
public sealed class AgentSystem
{
    /// <summary>Slower than this counts as standing: no turning.</summary>
    private const float TurnSpeedThreshold = 0.05f;

    /// <summary>Closer than this to the shared edge it heads for, an agent counts as on it.</summary>
    private const float OnEdge = 0.01f;

    /// <summary>Arrival slack, so rounding cannot keep an agent creeping at its stopping distance.</summary>
    private const float ArrivalSlack = 1e-3f;

    private const int InitialSlots = 64;

    private readonly AvoidanceCrowd crowd = new();
    private readonly ParentSpace parentSpace = new();
    private readonly List<WalkableArea> areas = [];
    private readonly TurnBatch turns = new();
    /// <summary>By crowd slot; an agent that left since the last step stays until then, its own slot no longer this one.</summary>
    private NavAgent?[] agents = new NavAgent?[InitialSlots];
    private float[] heights = new float[InitialSlots];

    /// <summary>Each slot's object transform, read without going through the agent and its object every step.</summary>
    private Transform?[] transforms = new Transform?[InitialSlots];
    private WalkableSurface? surface;
    private int surfaceVersion;

    /// <summary>Slots emptied since the last step; the step closes them up as it reads the agents.</summary>
    private int departed;
    private float stepTurnDegrees = float.NaN;
    private Vector2 stepTurn;

    /// <summary>Seconds ahead within which agents avoid each other (about 1 to 2).</summary>
    public float TimeHorizon
    {
        get => crowd.TimeHorizon;
        set => crowd.TimeHorizon = value;
    }

    /// <summary>
    /// Agents further apart than this, centre to centre, do not consider each other (searched
    /// at least four radii of the largest agent out, whatever is set here).
    /// </summary>
    public float NeighbourDistance
    {
        get => crowd.NeighbourDistance;
        set => crowd.NeighbourDistance = value;
    }

    /// <summary>At most this many of the nearest neighbours shape an agent's velocity.</summary>
    public int MaxNeighbours
    {
        get => crowd.MaxNeighbours;
        set => crowd.MaxNeighbours = value;
    }

    /// <summary>
    /// Threads the avoidance step may be split over (1, the default, keeps it on the game's
    /// thread and allocation-free). Every agent writes only its own result, so any count moves
    /// the agents exactly alike.
    /// </summary>
    public int Workers
    {
        get => crowd.Workers;
        set => crowd.Workers = value;
    }

    /// <summary>Enabled agents.</summary>
    public int AgentCount => crowd.Count - departed;

    public IReadOnlyList<WalkableArea> WalkableAreas => areas;

    public bool HasWalkableArea => surface is not null;

    internal AvoidanceCrowd Crowd => crowd;

    /// <summary>
    /// Lets go of the room the biggest fight so far needed; the next step lists every agent's
    /// neighbours afresh, as after any change of the crowd. For a change of level.
    /// </summary>
    internal void TrimExcess()
    {
        var size = Math.Max(InitialSlots, (int)BitOperations.RoundUpToPowerOf2((uint)crowd.Count));
        if (agents.Length > size)
        {
            Array.Resize(ref agents, size);
            Array.Resize(ref heights, size);
            Array.Resize(ref transforms, size);
        }

        crowd.TrimExcess();
    }

    /// <summary>Registers a level's walkable area; it stays until <see cref="RemoveAllWalkableAreas"/>.</summary>
    public void AddWalkableArea(WalkableArea area)
    {
        ArgumentNullException.ThrowIfNull(area);
        if (area.polygons is null)
        {
            throw new ArgumentException($"walkable area '{area.name}': polygons is missing");
        }

        var next = new List<WalkableArea>(areas) { area };
        var compiled = new WalkableSurface(next);
        areas.Add(area);
        Use(compiled.PolygonCount > 0 ? compiled : null);
    }

    public void RemoveAllWalkableAreas()
    {
        areas.Clear();
        Use(null);
    }

    /// <summary>The walkable point nearest <paramref name="point"/> (the point itself with no area), at its height.</summary>
    public Vector3 NearestWalkablePoint(Vector3 point)
    {
        if (surface is null)
        {
            return point;
        }

        var polygon = -1;
        var ground = surface.Nearest(new Vector2(point.X, point.Z), ref polygon);
        return new Vector3(ground.X, point.Y, ground.Y);
    }

    internal void Add(NavAgent agent)
    {
        var position = agent.Transform.Position;
        var placed = NearestWalkablePoint(position);
        if (placed != position)
        {
            agent.Transform.Position = placed;
        }

        agent.polygonHint = -1;
        agent.velocity = Vector3.Zero;
        var slot = crowd.Add(new Vector2(placed.X, placed.Z), agent.radius, agent.speed, agent.avoidanceGroup, agent.avoidance);
        if (slot == agents.Length)
        {
            Array.Resize(ref agents, slot * 2);
            Array.Resize(ref heights, slot * 2);
            Array.Resize(ref transforms, slot * 2);
        }

        agents[slot] = agent;
        transforms[slot] = agent.Transform;
        agent.slot = slot;
    }

    /// <summary>
    /// Takes the agent out at once: it gives up its slot, which the next step (walking every
    /// agent anyway) sees no longer holds it and closes up. Leaving writes only the agent, so a
    /// whole crowd can leave in one frame for a couple of writes each.
    /// </summary>
    internal void Remove(NavAgent agent)
    {
        if (agent.slot < 0)
        {
            return;
        }

        agent.slot = -1;
        departed++;
    }

    /// <summary>Moves the agent's destination onto the walkable area and notes its polygon.</summary>
    internal void PlaceDestination(NavAgent agent)
    {
        agent.destinationSurface = surfaceVersion;
        agent.destinationPolygon = -1;
        if (surface is not null)
        {
            var ground = surface.Nearest(new Vector2(agent.destination.X, agent.destination.Z), ref agent.destinationPolygon);
            agent.destination = new Vector3(ground.X, agent.destination.Y, ground.Y);
        }
    }

    // Never inlined: inlined into its caller it would use up the JIT's inlining budget that
    // the small ground-plane helpers of its per-agent loops need.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void Update(float scaledDelta)
    {
        if (!(scaledDelta > 0f) || crowd.Count == 0)
        {
            return;
        }

        parentSpace.Forget();
        var kept = 0;
        for (var i = 0; i < crowd.Count; i++)
        {
            // One that left, even if it came back into a later slot since.
            var agent = agents[i];
            if (agent is null || agent.slot != i)
            {
                continue;
            }

            if (kept != i)
            {
                crowd.MoveSlot(i, kept);
                agents[kept] = agent;
                transforms[kept] = transforms[i];
                agent.slot = kept;
            }

            Prepare(agent, kept++, scaledDelta);
        }

        if (departed > 0)
        {
            Array.Clear(agents, kept, crowd.Count - kept);
            Array.Clear(transforms, kept, crowd.Count - kept);
            crowd.Truncate(kept);
            departed = 0;
        }

        if (kept == 0)
        {
            return;
        }

        crowd.ComputeVelocities(scaledDelta);
        parentSpace.Forget();
        MoveAll(scaledDelta);
    }

    /// <summary>Reads the agent's object and settings and works out the velocity it wants.</summary>
    private void Prepare(NavAgent agent, int i, float deltaTime)
    {
        var position = parentSpace.WorldPosition(transforms[i]!);
        if (float.IsFinite(position.X) && float.IsFinite(position.Z))
        {
            crowd.Place(i, position.X, position.Z);
        }

        heights[i] = position.Y;
        var maxSpeed = NonNegative(agent.speed);
        var acceleration = NonNegative(agent.acceleration);
        var radius = MathF.Max(NonNegative(agent.radius), 1e-3f);
        crowd.SetSteering(i, radius, maxSpeed, agent.avoidance);
        crowd.SetGroup(i, agent.avoidanceGroup);

        var here = new Vector2(crowd.PositionX[i], crowd.PositionZ[i]);
        var preferred = Vector2.Zero;
        crowd.ClearGoal(i);
        if (agent.HasDestination)
        {
            if (agent.destinationSurface != surfaceVersion)
            {
                PlaceDestination(agent);
            }

            var goal = new Vector2(agent.destination.X, agent.destination.Z);
            var heading = goal;
            var straight = Distance(here, goal);
            var remaining = straight;
            if (surface is not null)
            {
                agent.polygonHint = surface.Locate(here, agent.polygonHint);
                if (surface.NextWaypoint(here, agent.polygonHint, agent.destinationPolygon, radius, out var waypoint))
                {
                    remaining = Distance(here, waypoint) + Distance(waypoint, goal);

                    // Standing on the shared edge itself: step over it towards the goal.
                    heading = DistanceSquared(here, waypoint) > OnEdge * OnEdge ? waypoint : goal;
                }
            }

            agent.RemainingDistance = remaining;
            var toGo = remaining - NonNegative(agent.stoppingDistance);

            // Covering the goal is arrival enough for those queueing behind it.
            crowd.SetGoal(i, goal, toGo <= radius);
            var offset = heading - here;
            var length = heading == goal ? straight : Length(offset);
            if (toGo > ArrivalSlack && length > 0f)
            {
                var wanted = MathF.Min(maxSpeed, MathF.Min(MathF.Sqrt(2f * acceleration * toGo), toGo / deltaTime));
                preferred = offset / length * wanted;
            }
        }

        // Speed up and brake within the agent's acceleration; avoidance may still swerve harder.
        var velocity = new Vector2(crowd.VelocityX[i], crowd.VelocityZ[i]);
        var change = preferred - velocity;
        var limit = acceleration * deltaTime;
        if (Dot(change, change) > limit * limit)
        {
            change = Unit(change) * limit;
        }

        crowd.SetDesired(i, velocity + change);
    }

    /// <summary>Takes the avoidance results, keeps the agents on the walkable area and writes their objects.</summary>
    private void MoveAll(float deltaTime)
    {
        var count = crowd.Count;
        var positionX = crowd.PositionX;
        var positionZ = crowd.PositionZ;
        var newVelocityX = crowd.NewVelocityX;
        var newVelocityZ = crowd.NewVelocityZ;
        crowd.TakeArrivals();
        for (var i = 0; i < count; i++)
        {
            var from = new Vector2(positionX[i], positionZ[i]);
            var to = from + (new Vector2(newVelocityX[i], newVelocityZ[i]) * deltaTime);
            var agent = agents[i]!;
            if (surface is not null)
            {
                to = surface.Nearest(to, ref agent.polygonHint);
            }

            // What it really did, walls included, is what its neighbours see next step.
            var velocity = (to - from) / deltaTime;
            crowd.Moved(i, to, velocity);
            agent.velocity = new Vector3(velocity.X, 0f, velocity.Y);
            if (to == from)
            {
                continue;
            }

            var transform = transforms[i]!;
            turns.Place(parentSpace, transform, new Vector3(to.X, heights[i], to.Y));
            if (Dot(velocity, velocity) > TurnSpeedThreshold * TurnSpeedThreshold)
            {
                var degrees = NonNegative(agent.angularSpeed) * deltaTime;
                turns.Add(parentSpace, transform, velocity, degrees, StepTurn(degrees));
            }
        }

        turns.Flush(parentSpace);
    }

    /// <summary>Sine and cosine of a turn of <paramref name="degrees"/>, kept while agents share it.</summary>
    private Vector2 StepTurn(float degrees)
    {
        if (degrees != stepTurnDegrees)
        {
            stepTurnDegrees = degrees;
            var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
            stepTurn = new Vector2(sin, cos);
        }

        return stepTurn;
    }

    private void Use(WalkableSurface? compiled)
    {
        surface = compiled;
        surfaceVersion++;
        for (var i = 0; i < crowd.Count; i++)
        {
            if (agents[i] is { } agent)
            {
                agent.polygonHint = -1;
            }
        }
    }

    private static float NonNegative(float value) => value > 0f && float.IsFinite(value) ? value : 0f;
}

