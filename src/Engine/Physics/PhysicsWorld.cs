using System.Numerics;
using Stickmob.Engine.Physics.BroadPhase;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Physics;

/// <summary>
/// The runtime's colliders: trigger contacts, controller separation and queries. A collider is
/// in the world while it is enabled on an active object.
/// <para>Each physics step (after the per-step hooks) takes every collider's shape from its
/// transform, finds the overlapping pairs through the ground grid, pushes overlapping solid
/// character controllers apart, and compares the pairs that involve a trigger with the last
/// step's: a pair that began to touch is new and, once all new pairs of the step are known,
/// each side's enabled components get <see cref="Component.OnTriggerEntered"/> with the other
/// collider. New pairs are delivered in the order their colliders were enabled, the earlier
/// side first; a side that is no longer enabled and active when its turn comes is skipped. Two
/// colliders of one object never touch each other.</para>
/// <para>Queries read the transforms as they stand at the call, so a collider moved or enabled
/// since the last step is found where it is now.</para>
/// </summary>
public sealed class PhysicsWorld
{
    private const int InitialColliders = 64;
    private const int InitialContacts = 256;
    private const int InitialNewPairs = 64;
    private const int InitialFound = 64;
    private const int InitialReceivers = 8;

    private Collider[] colliders = new Collider[InitialColliders];
    private ShapeEntry[] entries = new ShapeEntry[InitialColliders];
    private ShapeBounds bounds = new();
    private Shape[] boxes = new Shape[InitialColliders];
    private int[] ids = new int[InitialColliders];

    // Where each slot's collider sat at the last step (-1: it was not in the world then); kept
    // up as colliders come and go, so a step never writes to the colliders themselves.
    private int[] previousSlots = new int[InitialColliders];
    private Vector3[] pushes = new Vector3[InitialColliders];
    private int count;
    private int nextId = 1;
    private int nextOwnerNumber = 1;
    private TouchingPairs lastContacts = new();
    private TouchingPairs contacts = new();
    private int contactCount;
    private int[] contactFirstSlots = new int[InitialContacts];
    private ulong[] contactOthers = new ulong[InitialContacts];
    private ulong[] newKeys = new ulong[InitialNewPairs];
    private ulong[] newSlots = new ulong[InitialNewPairs];
    private Collider[] newFirst = new Collider[InitialNewPairs];
    private Collider[] newSecond = new Collider[InitialNewPairs];
    private Component[] receivers = new Component[InitialReceivers];
    private int[] foundIds = new int[InitialFound];
    private Collider[] found = new Collider[InitialFound];
    private bool trimBeforeStep;

    /// <summary>Colliders now in the world.</summary>
    public int ColliderCount => count;

    /// <summary>Pairs touching at the last step that involve a trigger.</summary>
    public int ContactCount => lastContacts.Count;

    internal IBroadPhase BroadPhase { get; set; } = new ContactGrid();

    internal void Add(Collider collider)
    {
        if (collider.slot >= 0)
        {
            return;
        }

        if (count == colliders.Length)
        {
            Array.Resize(ref colliders, count * 2);
            Array.Resize(ref ids, count * 2);
            Array.Resize(ref previousSlots, count * 2);
        }

        collider.slot = count;
        collider.id = nextId++;
        collider.ownerNumber = OwnerNumber(collider);
        ids[count] = collider.id;
        previousSlots[count] = -1;
        colliders[count++] = collider;
    }

    internal void Remove(Collider collider)
    {
        var slot = collider.slot;
        if (slot < 0)
        {
            return;
        }

        var last = --count;
        colliders[slot] = colliders[last];
        colliders[slot].slot = slot;
        ids[slot] = ids[last];
        previousSlots[slot] = previousSlots[last];
        colliders[last] = null!;
        collider.slot = -1;
    }

    /// <summary>
    /// Lets go of the room the biggest crowd so far needed: the next step keeps only what the
    /// colliders then in the world need, and the buffers grow again with the crowds. For a change
    /// of level, not for every frame: the steps after it allocate while they grow.
    /// </summary>
    internal void TrimExcess() => trimBeforeStep = true;

    /// <summary>One fixed step: shapes, pairs, controller separation, then the trigger calls.</summary>
    internal void Step()
    {
        if (trimBeforeStep)
        {
            Trim();
        }

        Gather();
        contactCount = 0;
        var tests = new ExactTests(this);
        BroadPhase.FindPairs(bounds, ref tests);
        SeparateControllers();
        var newCount = CompareWithLastStep();
        Deliver(newCount);
    }

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> that the ray enters within
    /// <paramref name="maxDistance"/>. Colliders the ray starts inside are not hit; triggers are.
    /// Equally near hits go to the earlier enabled collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!(direction.LengthSquared() > 0f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        direction = Vector3.Normalize(direction);
        var best = maxDistance;
        var bestId = int.MaxValue;
        var found = false;
        for (var i = 0; i < count; i++)
        {
            var collider = colliders[i];
            if (!LayerMask.Includes(layerMask, collider.SceneObject.Layer))
            {
                continue;
            }

            var shape = default(Shape);
            collider.WriteShape(ref shape);
            if (!Geometry.Raycast(shape, origin, direction, out var distance, out var normal))
            {
                continue;
            }

            if (distance < best || (distance == best && (collider.id < bestId || !found)))
            {
                best = distance;
                bestId = collider.id;
                found = true;
                hit = new RaycastHit(collider, origin + (direction * distance), normal, distance);
            }
        }

        return found;
    }

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit);

    public bool Raycast(Ray ray, out RaycastHit hit) =>
        Raycast(ray.Origin, ray.Direction, float.PositiveInfinity, LayerMask.Everything, out hit);

    /// <summary>
    /// Fills <paramref name="results"/> with colliders on <paramref name="layerMask"/> that
    /// overlap the ball, in the order they were enabled (earliest first), and returns how many
    /// it stored; when more overlap than fit, the earliest enabled ones are kept.
    /// </summary>
    public int OverlapSphere(Vector3 position, float radius, int layerMask, Collider[] results)
    {
        var ball = Shape.Rounded(position, Vector3.Zero, MathF.Abs(radius));
        if (ball.Kind == ShapeKind.None || results.Length == 0)
        {
            return 0;
        }

        var hits = 0;
        for (var i = 0; i < count; i++)
        {
            var collider = colliders[i];
            if (!LayerMask.Includes(layerMask, collider.SceneObject.Layer))
            {
                continue;
            }

            var shape = default(Shape);
            collider.WriteShape(ref shape);
            if (!shape.BoundsOverlap(ball) || !Geometry.Overlaps(shape, ball))
            {
                continue;
            }

            if (hits == found.Length)
            {
                Array.Resize(ref found, hits * 2);
                Array.Resize(ref foundIds, hits * 2);
            }

            found[hits] = collider;
            foundIds[hits++] = collider.id;
        }

        foundIds.AsSpan(0, hits).Sort(found.AsSpan(0, hits));
        var stored = Math.Min(hits, results.Length);
        found.AsSpan(0, stored).CopyTo(results);
        Array.Clear(found, 0, hits);
        return stored;
    }

    // Runs between steps: only the colliders and the last step's pairs carry over, the rest is
    // rebuilt by every step.
    private void Trim()
    {
        trimBeforeStep = false;
        var size = Math.Max(InitialColliders, (int)BitOperations.RoundUpToPowerOf2((uint)count));
        if (colliders.Length > size)
        {
            Array.Resize(ref colliders, size);
            Array.Resize(ref ids, size);
            Array.Resize(ref previousSlots, size);
        }

        entries = new ShapeEntry[colliders.Length];
        boxes = new Shape[colliders.Length];
        pushes = new Vector3[colliders.Length];
        bounds = new ShapeBounds();
        lastContacts.TrimExcess();
        contacts = new TouchingPairs();
        contactFirstSlots = new int[InitialContacts];
        contactOthers = new ulong[InitialContacts];
        newKeys = new ulong[InitialNewPairs];
        newSlots = new ulong[InitialNewPairs];
        newFirst = new Collider[InitialNewPairs];
        newSecond = new Collider[InitialNewPairs];
        receivers = new Component[InitialReceivers];
        foundIds = new int[InitialFound];
        found = new Collider[InitialFound];
        BroadPhase = BroadPhase.Renewed();
    }

    private void Gather()
    {
        if (entries.Length < colliders.Length)
        {
            entries = new ShapeEntry[colliders.Length];
            boxes = new Shape[colliders.Length];
            pushes = new Vector3[colliders.Length];
        }

        bounds.Resize(count);
        var shape = default(Shape);
        for (var i = 0; i < count; i++)
        {
            var collider = colliders[i];
            collider.WriteShape(ref shape);
            entries[i].Set(shape);
            bounds.Set(i, shape);
            if (shape.Kind == ShapeKind.Box)
            {
                boxes[i] = shape;
            }
        }
    }

    /// <summary>The exact test of a candidate pair: a trigger contact is listed, two overlapping controllers push each other.</summary>
    private void Test(int i, int j)
    {
        ref readonly var a = ref entries[i];
        ref readonly var b = ref entries[j];
        if (a.Owner == b.Owner)
        {
            return;
        }

        if (((a.Flags | b.Flags) & Shape.TriggerFlag) != 0)
        {
            ListContact(i, j, Touching(a, i, b, j));
        }
        else if (Geometry.Penetration(a.Center, a.HalfSegment, a.Radius, b.Center, b.HalfSegment, b.Radius, out var normal, out var depth))
        {
            // Only two solid controllers get here, and both are rounded.
            var push = normal * (depth * 0.5f);
            pushes[i] += push;
            pushes[j] -= push;
        }
    }

    private bool Touching(in ShapeEntry a, int i, in ShapeEntry b, int j)
    {
        if (((a.Flags | b.Flags) & ShapeEntry.BoxFlag) == 0)
        {
            return Geometry.RoundedOverlap(a.Center, a.HalfSegment, a.Radius, b.Center, b.HalfSegment, b.Radius);
        }

        if ((a.Flags & b.Flags & ShapeEntry.BoxFlag) != 0)
        {
            return Geometry.BoxesOverlap(boxes[i], boxes[j]);
        }

        return (a.Flags & ShapeEntry.BoxFlag) != 0
            ? Geometry.BoxRoundedOverlap(boxes[i], b.Center, b.HalfSegment, b.Radius)
            : Geometry.BoxRoundedOverlap(boxes[j], a.Center, a.HalfSegment, a.Radius);
    }

    /// <summary>Lists the pair if <paramref name="touching"/>, without a branch on it: half the candidates in a crowd touch.</summary>
    private void ListContact(int i, int j, bool touching)
    {
        if (contactCount == contactFirstSlots.Length)
        {
            Array.Resize(ref contactFirstSlots, contactCount * 2);
            Array.Resize(ref contactOthers, contactCount * 2);
        }

        // Filed under the earlier enabled side, chosen by masks: which side that is, is a coin toss too.
        var idI = ids[i];
        var idJ = ids[j];
        var iFirst = -(idI < idJ ? 1 : 0);
        contactFirstSlots[contactCount] = j ^ ((i ^ j) & iFirst);
        contactOthers[contactCount] = TouchingPairs.Other(idI ^ ((idI ^ idJ) & iFirst), i ^ ((i ^ j) & iFirst));
        contactCount += touching ? 1 : 0;
    }

    private void SeparateControllers()
    {
        for (var i = 0; i < count; i++)
        {
            var push = pushes[i];
            if (push != Vector3.Zero)
            {
                pushes[i] = Vector3.Zero;
                colliders[i].bodyTransform!.Position += push;
            }
        }
    }

    /// <summary>Swaps this step's pairs in and lists, sorted, the pairs that were not touching last step.</summary>
    private int CompareWithLastStep()
    {
        (lastContacts, contacts) = (contacts, lastContacts);
        var current = lastContacts;
        current.Fill(count, contactFirstSlots.AsSpan(0, contactCount), contactOthers.AsSpan(0, contactCount));
        var newCount = current.ListNew(contacts, previousSlots.AsSpan(0, count), ids.AsSpan(0, count), ref newKeys, ref newSlots);
        for (var i = 0; i < count; i++)
        {
            previousSlots[i] = i;
        }

        if (newCount == 0)
        {
            return 0;
        }

        newKeys.AsSpan(0, newCount).Sort(newSlots.AsSpan(0, newCount));
        if (newFirst.Length < newCount)
        {
            newFirst = new Collider[newKeys.Length];
            newSecond = new Collider[newKeys.Length];
        }

        ResolveNewPairs(newCount);
        return newCount;
    }

    /// <summary>The number every collider of <paramref name="collider"/>'s object shares.</summary>
    private int OwnerNumber(Collider collider)
    {
        foreach (var component in collider.SceneObject.components)
        {
            if (component is Collider other && !ReferenceEquals(other, collider) && other.slot >= 0)
            {
                return other.ownerNumber;
            }
        }

        return nextOwnerNumber++;
    }

    private readonly struct ExactTests(PhysicsWorld world) : IPairSink
    {
        public void Add(ReadOnlySpan<int> first, ReadOnlySpan<int> second)
        {
            for (var k = 0; k < first.Length; k++)
            {
                world.Test(first[k], second[k]);
            }
        }
    }

    private void ResolveNewPairs(int newCount)
    {
        for (var k = 0; k < newCount; k++)
        {
            var slots = newSlots[k];
            newFirst[k] = colliders[(int)(slots >> 32)];
            newSecond[k] = colliders[(int)(uint)slots];
        }
    }

    private void Deliver(int newCount)
    {
        for (var k = 0; k < newCount; k++)
        {
            DeliverTo(newFirst[k], newSecond[k]);
            DeliverTo(newSecond[k], newFirst[k]);
        }

        Array.Clear(newFirst, 0, newCount);
        Array.Clear(newSecond, 0, newCount);
    }

    private void DeliverTo(Collider side, Collider other)
    {
        if (!side.IsActiveAndEnabled)
        {
            return;
        }

        var owner = side.SceneObject;
        var components = owner.components;
        var n = components.Count;
        if (receivers.Length < n)
        {
            receivers = new Component[Math.Max(n, receivers.Length * 2)];
        }

        // A handler may add or destroy components; call the ones present when the side's turn came.
        components.CopyTo(receivers);
        var runtime = side.Runtime;
        for (var i = 0; i < n; i++)
        {
            var receiver = receivers[i];
            receivers[i] = null!;
            if (receiver.IsActiveAndEnabled)
            {
                runtime.CallTriggerEntered(receiver, other);
            }
        }
    }
}
