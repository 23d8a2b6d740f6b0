using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Stickmob.Engine.Hosting;

namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// The agents' steering state in dense arrays (ground plane, x and z), and the avoidance step:
/// every agent reads its neighbours' current velocities and writes only its own new one, so
/// the result does not depend on the order agents are handled in.
/// </summary>
internal sealed class AvoidanceCrowd : ITeamWork
{
    private const int InitialCapacity = 64;

    /// <summary>Share of an overlap left after the move that agents step apart by at once; the rest waits for the next steps.</summary>
    private const float PushPerStep = 0.5f;

    /// <summary>Below this many agents a thread, splitting the step costs more than it saves.</summary>
    private const int AgentsPerWorker = 256;

    /// <summary>Agents a part of a split step works out: enough to outweigh handing it out, few enough to share out evenly.</summary>
    private const int AgentsPerPart = 16 * OrcaLines.Lanes;

    /// <summary>Agents pushed apart at a time, one per vector lane.</summary>
    private const int Lanes = 4;

    private OrcaSolver[] solvers = [new(10)];
    private int workers = 1;
    private float stepDelta;
    private float timeHorizon = 1.5f;
    private float neighbourDistance = 2f;
    private int maxNeighbours = 10;

    // What lasts from step to step: written by Add, MoveSlot and Moved.
    private float[] positionX = new float[InitialCapacity];
    private float[] positionZ = new float[InitialCapacity];
    private float[] velocityX = new float[InitialCapacity];
    private float[] velocityZ = new float[InitialCapacity];
    private bool[] arrived = new bool[InitialCapacity];

    // Set for every agent before each step, by Place, SetSteering, SetGroup, SetGoal and SetDesired.
    private float[] radius = new float[InitialCapacity];
    private float[] maxSpeed = new float[InitialCapacity];
    private int[] group = new int[InitialCapacity];
    private bool[] avoids = new bool[InitialCapacity];
    private float[] desiredX = new float[InitialCapacity];
    private float[] desiredZ = new float[InitialCapacity];
    private float[] goalX = new float[InitialCapacity];
    private float[] goalZ = new float[InitialCapacity];
    private bool[] hasGoal = new bool[InitialCapacity];

    // Worked out by the step: arrivals by SetGoal and JoinArrived, the close lists by the
    // solver through CloseLists, the rest by SetOutcome (the pushes apart then go onto the new velocities).
    private bool[] newArrived = new bool[InitialCapacity];
    private float[] newVelocityX = new float[InitialCapacity];
    private float[] newVelocityZ = new float[InitialCapacity];

    /// <summary>
    /// By agent, <see cref="MaxNeighbours"/> entries each: the neighbours of its side near enough
    /// to end the step overlapping it; closeCount of them are set.
    /// </summary>
    private int[] close = new int[InitialCapacity * 10];
    private int[] closeCount = new int[InitialCapacity];

    /// <summary>Where each agent would land, worked out before any steps apart from the others.</summary>
    private Vector2[] landing = new Vector2[InitialCapacity];

    /// <summary>
    /// What neighbours read of each agent during the step, packed: one read per neighbour
    /// instead of one per array, which a scattered pack pays for in cache misses.
    /// </summary>
    private NeighbourState[] seen = new NeighbourState[InitialCapacity];

    public int Count { get; private set; }

    public ReadOnlySpan<float> PositionX => InUse(positionX);

    public ReadOnlySpan<float> PositionZ => InUse(positionZ);

    public ReadOnlySpan<float> VelocityX => InUse(velocityX);

    public ReadOnlySpan<float> VelocityZ => InUse(velocityZ);

    /// <summary>At its goal, or pressed against an agent of its group that got there first.</summary>
    public ReadOnlySpan<bool> Arrived => InUse(arrived);

    public ReadOnlySpan<float> Radius => InUse(radius);

    public ReadOnlySpan<float> MaxSpeed => InUse(maxSpeed);

    public ReadOnlySpan<int> Group => InUse(group);

    public ReadOnlySpan<bool> Avoids => InUse(avoids);

    /// <summary>The velocity each agent would take with nobody around.</summary>
    public ReadOnlySpan<float> DesiredX => InUse(desiredX);

    public ReadOnlySpan<float> DesiredZ => InUse(desiredZ);

    /// <summary>Where each agent is heading; only meaningful while <see cref="HasGoal"/>.</summary>
    public ReadOnlySpan<float> GoalX => InUse(goalX);

    public ReadOnlySpan<float> GoalZ => InUse(goalZ);

    public ReadOnlySpan<bool> HasGoal => InUse(hasGoal);

    /// <summary>The step's arrivals, taken over with the new velocities.</summary>
    public ReadOnlySpan<bool> NewArrived => InUse(newArrived);

    /// <summary>The step's result; the current velocity stays untouched while it is computed.</summary>
    public ReadOnlySpan<float> NewVelocityX => InUse(newVelocityX);

    public ReadOnlySpan<float> NewVelocityZ => InUse(newVelocityZ);

    /// <summary>Each agent as its neighbours see it during the step.</summary>
    public ReadOnlySpan<NeighbourState> Seen => InUse(seen);

    /// <summary>
    /// The first <see cref="Count"/> entries of one of the agents' arrays, made without checks:
    /// every one holds at least <see cref="Count"/> entries (Add grows them all first, Truncate only
    /// shrinks the count), and each read through the span is still checked against it.
    /// </summary>
    private ReadOnlySpan<T> InUse<T>(T[] values) => MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(values), Count);

    /// <summary>Changes whenever agents are added, change slots or leave, or change group: the search lists afresh.</summary>
    public int Layout { get; private set; }

    /// <summary>
    /// Threads the velocity step may be split over, the game's own among them, as far as the
    /// process's <see cref="WorkerTeam"/> has helpers free. Any count gives the same result.
    /// </summary>
    public int Workers
    {
        get => workers;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(Workers), value, "at least one worker is needed");
            }

            workers = value;
            MakeSolvers(maxNeighbours);
        }
    }

    /// <summary>The neighbour search of the step (the grid unless a test or benchmark swaps it).</summary>
    public INeighbourSearch Search { get; set; } = new NeighbourGrid();

    /// <summary>Seconds ahead within which agents avoid each other.</summary>
    public float TimeHorizon
    {
        get => timeHorizon;
        set => timeHorizon = Positive(value, nameof(TimeHorizon));
    }

    /// <summary>
    /// How far this step's neighbour search reaches: the neighbour distance, but never less
    /// than four radii of the largest agent, so big agents still see each other coming.
    /// </summary>
    public float SearchRange { get; private set; } = 2f;

    /// <summary>Agents further apart than this (centre to centre) do not consider each other.</summary>
    public float NeighbourDistance
    {
        get => neighbourDistance;
        set => neighbourDistance = Positive(value, nameof(NeighbourDistance));
    }

    /// <summary>At most this many of the nearest neighbours shape an agent's velocity.</summary>
    public int MaxNeighbours
    {
        get => maxNeighbours;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(MaxNeighbours), value, "at least one neighbour must be considered");
            }

            maxNeighbours = value;
            close = new int[positionX.Length * value];
            MakeSolvers(value);
        }
    }

    /// <summary>Room for the agents there are now, and for their neighbour lists made afresh.</summary>
    public void TrimExcess()
    {
        var capacity = Math.Max(InitialCapacity, (int)BitOperations.RoundUpToPowerOf2((uint)Count));
        if (positionX.Length > capacity)
        {
            Resize(capacity);
        }

        Search.TrimExcess();
    }

    /// <summary>Adds an agent at rest and returns its slot.</summary>
    public int Add(Vector2 position, float radius, float maxSpeed, int group, bool avoids)
    {
        if (Count == positionX.Length)
        {
            Resize(Count * 2);
        }

        var i = Count++;
        Layout++;
        positionX[i] = position.X;
        positionZ[i] = position.Y;
        velocityX[i] = velocityZ[i] = desiredX[i] = desiredZ[i] = newVelocityX[i] = newVelocityZ[i] = 0f;
        this.radius[i] = radius;
        this.maxSpeed[i] = maxSpeed;
        this.group[i] = group;
        this.avoids[i] = avoids;
        hasGoal[i] = arrived[i] = newArrived[i] = false;
        return i;
    }

    /// <summary>
    /// Moves the agent in slot <paramref name="from"/> to slot <paramref name="to"/>, closing up
    /// after agents that left. Only what lasts from step to step moves along (position,
    /// velocity, arrival); the rest is set afresh for every agent before each step.
    /// </summary>
    public void MoveSlot(int from, int to)
    {
        Layout++;
        positionX[to] = positionX[from];
        positionZ[to] = positionZ[from];
        velocityX[to] = velocityX[from];
        velocityZ[to] = velocityZ[from];
        arrived[to] = arrived[from];
    }

    /// <summary>Drops every slot from <paramref name="count"/> on.</summary>
    public void Truncate(int count)
    {
        Layout++;
        Count = Math.Clamp(count, 0, Count);
    }

    /// <summary>Puts agent <paramref name="i"/> in avoidance group <paramref name="group"/>.</summary>
    public void SetGroup(int i, int group)
    {
        if (this.group[i] != group)
        {
            this.group[i] = group;
            Layout++;
        }
    }

    /// <summary>Where agent <paramref name="i"/>'s object stands as the step starts.</summary>
    public void Place(int i, float x, float z)
    {
        positionX[i] = x;
        positionZ[i] = z;
    }

    public void SetSteering(int i, float radius, float maxSpeed, bool avoids)
    {
        this.radius[i] = radius;
        this.maxSpeed[i] = maxSpeed;
        this.avoids[i] = avoids;
    }

    /// <summary>Agent <paramref name="i"/> heads for <paramref name="goal"/>; <paramref name="arrived"/> when it is there already.</summary>
    public void SetGoal(int i, Vector2 goal, bool arrived)
    {
        hasGoal[i] = true;
        goalX[i] = goal.X;
        goalZ[i] = goal.Y;
        newArrived[i] = arrived;
    }

    public void ClearGoal(int i)
    {
        hasGoal[i] = false;
        newArrived[i] = false;
    }

    /// <summary>The velocity agent <paramref name="i"/> would take with nobody around.</summary>
    public void SetDesired(int i, Vector2 desired)
    {
        desiredX[i] = desired.X;
        desiredZ[i] = desired.Y;
    }

    /// <summary>A held-up agent joins a neighbour that arrived at the same goal: it has arrived too.</summary>
    public void JoinArrived(int agent) => newArrived[agent] = true;

    /// <summary>
    /// Every agent's close list, <see cref="MaxNeighbours"/> places each: the solver writes an
    /// agent's while it works the agent out, and its count with <see cref="SetOutcome"/>.
    /// </summary>
    public Span<int> CloseLists => close.AsSpan(0, Count * maxNeighbours);

    /// <summary>What avoidance made of <paramref name="agent"/>'s step: its new velocity, and how many neighbours it may end the step overlapping.</summary>
    public void SetOutcome(int agent, float newX, float newZ, int closeNeighbours)
    {
        newVelocityX[agent] = newX;
        newVelocityZ[agent] = newZ;
        closeCount[agent] = closeNeighbours;
    }

    /// <summary>Where agent <paramref name="i"/> ended the step and how it really moved (walls included), what its neighbours see next step.</summary>
    public void Moved(int i, Vector2 position, Vector2 velocity)
    {
        positionX[i] = position.X;
        positionZ[i] = position.Y;
        velocityX[i] = velocity.X;
        velocityZ[i] = velocity.Y;
    }

    /// <summary>The step's arrivals become the agents' own, with the new velocities.</summary>
    public void TakeArrivals() => Array.Copy(newArrived, arrived, Count);

    /// <summary>
    /// Puts every agent back as it stood at an earlier step, to replay a moment of a fight: one
    /// copy per array, so a replay measures the step and not the putting back.
    /// </summary>
    public void Restore(
        ReadOnlySpan<float> positionX,
        ReadOnlySpan<float> positionZ,
        ReadOnlySpan<float> velocityX,
        ReadOnlySpan<float> velocityZ,
        ReadOnlySpan<float> desiredX,
        ReadOnlySpan<float> desiredZ,
        ReadOnlySpan<bool> arrived,
        ReadOnlySpan<bool> newArrived)
    {
        if (positionX.Length != Count)
        {
            throw new ArgumentException($"the moment holds {positionX.Length} agents, the crowd {Count}", nameof(positionX));
        }

        positionX.CopyTo(this.positionX);
        positionZ.CopyTo(this.positionZ);
        velocityX.CopyTo(this.velocityX);
        velocityZ.CopyTo(this.velocityZ);
        desiredX.CopyTo(this.desiredX);
        desiredZ.CopyTo(this.desiredZ);
        arrived.CopyTo(this.arrived);
        newArrived.CopyTo(this.newArrived);
    }

    /// <summary>Computes every agent's new velocity for a step of <paramref name="deltaTime"/> seconds.</summary>
    public void ComputeVelocities(float deltaTime)
    {
        var largest = 0f;
        for (var i = 0; i < Count; i++)
        {
            largest = MathF.Max(largest, radius[i]);
            seen[i] = new NeighbourState
            {
                Position = new Vector2(positionX[i], positionZ[i]),
                Velocity = new Vector2(velocityX[i], velocityZ[i]),
                Radius = radius[i],
                MaxSpeed = maxSpeed[i],

                // One that does not avoid leaves the whole change to whoever meets it.
                Share = avoids[i] ? 0.5f : 1f,
            };
        }

        SearchRange = MathF.Max(neighbourDistance, 4f * largest);
        Search.Build(this);
        var helpers = Math.Min(workers, Count / AgentsPerWorker) - 1;
        if (helpers < 1)
        {
            Solve(solvers[0], 0, Count, deltaTime);
        }
        else
        {
            stepDelta = deltaTime;
            WorkerTeam.Shared.Run(this, (Count + AgentsPerPart - 1) / AgentsPerPart, helpers);
        }

        SeparateOverlaps(deltaTime);
    }

    /// <summary>
    /// Where the new velocities would leave agents of one side overlapping (a squeezed pack
    /// leaves no velocity safe from everyone), each steps away from the close neighbours it
    /// would overlap by its share of half the overlap. Every push is worked out from where all
    /// agents would be before any push, so the order agents are handled in does not matter.
    /// </summary>
    private void SeparateOverlaps(float deltaTime)
    {
        // Where each would land; radii and shares are read from what neighbours see.
        for (var i = 0; i < Count; i++)
        {
            landing[i] = new Vector2(positionX[i] + (newVelocityX[i] * deltaTime), positionZ[i] + (newVelocityZ[i] * deltaTime));
        }

        // Pushes go straight onto the velocities: they are worked out from the landings alone.
        // Four agents at a time, one per lane, each adding up its own pushes in its own order.
        // The lanes are written out by hand: four gathers of plain loads cost less than loading
        // whole landings and transposing them, and a loop over lanes would keep them in memory.
        var inverse = 1f / deltaTime;
        var minimum = Vector128.Create(1e-12f);
        var push = Vector128.Create(PushPerStep);
        for (var first = 0; first < Count; first += Lanes)
        {
            // Lanes past the crowd's end repeat its last agent, with no close neighbours.
            var last = Math.Min(Lanes, Count - first) - 1;
            var (a0, a1, a2, a3) = (first, first + Math.Min(1, last), first + Math.Min(2, last), first + Math.Min(3, last));
            var (c0, c1, c2, c3) = (closeCount[a0], last >= 1 ? closeCount[a1] : 0, last >= 2 ? closeCount[a2] : 0, last >= 3 ? closeCount[a3] : 0);
            var most = Math.Max(Math.Max(c0, c1), Math.Max(c2, c3));
            var hereX = Vector128.Create(landing[a0].X, landing[a1].X, landing[a2].X, landing[a3].X);
            var hereZ = Vector128.Create(landing[a0].Y, landing[a1].Y, landing[a2].Y, landing[a3].Y);
            var hereRadius = Vector128.Create(seen[a0].Radius, seen[a1].Radius, seen[a2].Radius, seen[a3].Radius);
            var pushX = Vector128<float>.Zero;
            var pushZ = Vector128<float>.Zero;
            for (var n = 0; n < most; n++)
            {
                // Past the end of its close list a lane meets itself: on one spot, it takes no push.
                var (j0, j1, j2, j3) = (Neighbour(a0, n, c0), Neighbour(a1, n, c1), Neighbour(a2, n, c2), Neighbour(a3, n, c3));
                var dx = hereX - Vector128.Create(landing[j0].X, landing[j1].X, landing[j2].X, landing[j3].X);
                var dz = hereZ - Vector128.Create(landing[j0].Y, landing[j1].Y, landing[j2].Y, landing[j3].Y);
                var distanceSquared = (dx * dx) + (dz * dz);
                var combined = hereRadius + Vector128.Create(seen[j0].Radius, seen[j1].Radius, seen[j2].Radius, seen[j3].Radius);

                // On one spot there is no way apart to choose; avoidance parts those next step.
                var overlapping = Vector128.LessThan(distanceSquared, combined * combined) & Vector128.GreaterThan(distanceSquared, minimum);
                if (overlapping == Vector128<float>.Zero)
                {
                    continue;
                }

                // A neighbour that does not avoid leaves the whole push to us.
                var distance = Vector128.Sqrt(distanceSquared);
                var share = Vector128.Create(seen[j0].Share, seen[j1].Share, seen[j2].Share, seen[j3].Share) * push * (combined - distance) / distance;
                pushX += overlapping & (dx * share);
                pushZ += overlapping & (dz * share);
            }

            pushX *= Vector128.Create(inverse);
            pushZ *= Vector128.Create(inverse);
            if (last == Lanes - 1)
            {
                (Vector128.Create<float>(newVelocityX.AsSpan(first)) + pushX).CopyTo(newVelocityX.AsSpan(first));
                (Vector128.Create<float>(newVelocityZ.AsSpan(first)) + pushZ).CopyTo(newVelocityZ.AsSpan(first));
                continue;
            }

            for (var k = 0; k <= last; k++)
            {
                newVelocityX[first + k] += pushX.GetElement(k);
                newVelocityZ[first + k] += pushZ.GetElement(k);
            }
        }
    }

    /// <summary>Agent <paramref name="agent"/>'s <paramref name="n"/>-th close neighbour; itself past the <paramref name="count"/> its list holds.</summary>
    private int Neighbour(int agent, int n, int count) => n < count ? close[(agent * maxNeighbours) + n] : agent;

    void ITeamWork.RunPart(int part, int worker) =>
        Solve(solvers[worker], part * AgentsPerPart, Math.Min(Count, (part + 1) * AgentsPerPart), stepDelta);

    private void Solve(OrcaSolver solver, int from, int to, float deltaTime)
    {
        // Agents that sit close together, a batch at a time: their programs tend to take the same turns.
        for (var rank = from; rank < to; rank += OrcaLines.Lanes)
        {
            solver.Solve(this, rank, Math.Min(OrcaLines.Lanes, to - rank), deltaTime);
        }
    }

    /// <summary>A solver for every thread that may take a part: the caller's and each of the team's helpers.</summary>
    private void MakeSolvers(int neighbours)
    {
        solvers = new OrcaSolver[workers > 1 ? WorkerTeam.Shared.Helpers + 1 : 1];
        for (var w = 0; w < solvers.Length; w++)
        {
            solvers[w] = new OrcaSolver(neighbours);
        }
    }

    private void Resize(int capacity)
    {
        Array.Resize(ref positionX, capacity);
        Array.Resize(ref positionZ, capacity);
        Array.Resize(ref velocityX, capacity);
        Array.Resize(ref velocityZ, capacity);
        Array.Resize(ref desiredX, capacity);
        Array.Resize(ref desiredZ, capacity);
        Array.Resize(ref newVelocityX, capacity);
        Array.Resize(ref newVelocityZ, capacity);
        Array.Resize(ref radius, capacity);
        Array.Resize(ref maxSpeed, capacity);
        Array.Resize(ref group, capacity);
        Array.Resize(ref avoids, capacity);
        Array.Resize(ref goalX, capacity);
        Array.Resize(ref goalZ, capacity);
        Array.Resize(ref hasGoal, capacity);
        Array.Resize(ref arrived, capacity);
        Array.Resize(ref newArrived, capacity);
        Array.Resize(ref closeCount, capacity);
        Array.Resize(ref landing, capacity);
        Array.Resize(ref seen, capacity);
        Array.Resize(ref close, capacity * maxNeighbours);
    }

    private static float Positive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be a finite number above 0");
        }

        return value;
    }
}
