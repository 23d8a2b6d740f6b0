/*
 * Checks World.Raycast against boxes, spheres and capsules: whether it hits, which collider it
 * reports, and the distance, point and normal. Bodies are built first and the ray is cast straight
 * away, with no physics step. Many tests use Card, a thin box facing the ray along z, and the
 * expected distances are worked out from the shapes' sizes. The theories feed their cases through
 * inline data or the static case tables.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;

namespace Stickmob.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private const float Tolerance = 1e-4f;
    private static readonly Vector3 Down = -Vector3.UnitY;

    private readonly Runtime runtime = new(1);

    private PhysicsWorld World => runtime.Physics;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hits_the_nearest_of_two_cards_whatever_their_order(bool farFirst)
    {
        // Creates the far card before or after the near one, depending on the flag, so the answer
        // can't come from creation order.
        var far = farFirst ? Card("far", 10) : null;
        var near = Card("near", 5);
        far ??= Card("far", 10);

        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, LayerMask.Everything, out var hit));
        Assert.Same(near, hit.Collider);
        // The card is 0.1 thick and centred at z = 5, so its front face is at 4.95.
        Assert.Equal(4.95f, hit.Distance, Tolerance);
        AssertClose(new Vector3(0, 0, 4.95f), hit.Point);
        AssertClose(-Vector3.UnitZ, hit.Normal);
        Assert.NotSame(far, hit.Collider);
    }

    // A unit box turned 45° about y is a diamond reaching 0.707 along x and z.
    [Theory]
    [InlineData(0.6f, 0f, true)]
    [InlineData(0.45f, 0.45f, false)]
    [InlineData(0.35f, 0.35f, true)]
    [InlineData(0.72f, 0f, false)]
    public void Rotated_box_is_hit_exactly(float x, float z, bool expected)
    {
        Bodies.Box("box", Vector3.Zero, Vector3.One, new Vector3(0, 45, 0));
        // Seen from above, the box covers |x| + |z| up to 0.707. So (0.35, 0.35) sums to 0.70 and
        // just hits, while (0.45, 0.45) sums to 0.90 and misses although it lies inside the
        // bounds. A hit lands on the top face at y = 0.5, which is 4.5 below the start.
        var hitIt = World.Raycast(new Vector3(x, 5, z), Down, 100f, LayerMask.Everything, out var hit);
        Assert.Equal(expected, hitIt);
        if (expected)
        {
            Assert.Equal(4.5f, hit.Distance, Tolerance);
        }
    }

    [Fact]
    public void Ray_along_the_ground_meets_the_turned_box_at_its_edge()
    {
        Bodies.Box("box", Vector3.Zero, Vector3.One, new Vector3(0, 45, 0));
        Assert.True(World.Raycast(new Vector3(-5, 0.2f, 0), Vector3.UnitX, 100f, LayerMask.Everything, out var hit));
        // The ray runs straight into the vertical edge where two faces meet, at x = -0.707, giving
        // a distance of 4.293.
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, Tolerance);
    }

    /// <summary>
    /// The expected distances follow from the round surfaces. At y = 0.4 the ray is below the cap
    /// centre at 0.5, so it meets the straight side. The slanted case comes down 0.3 off the axis,
    /// where the cap has risen 0.4 above its centre to y = 0.9, so the distance is 4.1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> RoundedCases => new()
    {
        { "sphere from the side", new Vector3(-5, 0, 0), Vector3.UnitX, 4.5f },
        { "capsule body from the side", new Vector3(-5, 0.4f, 0), Vector3.UnitX, 4.5f },
        { "capsule cap from above", new Vector3(0, 5, 0), Down, 4f },
        { "capsule cap at a slant", new Vector3(0, 5, 0.3f), Down, 5f - (0.5f + MathF.Sqrt(0.25f - 0.09f)) },
    };

    [Theory]
    [MemberData(nameof(RoundedCases))]
    public void Rounded_shapes_are_hit_exactly(string what, Vector3 origin, Vector3 direction, float distance)
    {
        // Sphere radius 0.5; capsule radius 0.5, 2 long, upright: its caps are centred at y = ±0.5.
        _ = what.StartsWith("sphere", StringComparison.Ordinal) ? (Collider)Bodies.Sphere("s", Vector3.Zero) : Bodies.Capsule("c", Vector3.Zero, 0.5f, 2f);
        Assert.True(World.Raycast(origin, direction, 100f, LayerMask.Everything, out var hit), what);
        Assert.Equal(distance, hit.Distance, Tolerance);
        AssertClose(origin + (direction * distance), hit.Point);
    }

    public static TheoryData<string> MissCases => new()
    {
        "pointing away",
        "too short",
        "mask excludes the card",
        "inactive object",
        "disabled collider",
        "zero direction",
    };

    [Theory]
    [MemberData(nameof(MissCases))]
    public void Misses(string scenario)
    {
        // Left unchanged, this setup is a hit: the card is straight ahead, the ray has no end and
        // the mask takes all layers. Each case alters one thing, so the miss must come from that
        // change.
        var card = Card("card", 5, layer: 8);
        var origin = Vector3.Zero;
        var direction = Vector3.UnitZ;
        var maxDistance = float.PositiveInfinity;
        var mask = LayerMask.Everything;
        switch (scenario)
        {
            case "pointing away":
                direction = -Vector3.UnitZ;
                break;
            case "too short":
                // Ends 0.05 short of the front face at 4.95.
                maxDistance = 4.9f;
                break;
            case "mask excludes the card":
                mask = ~(1 << 8);
                break;
            case "inactive object":
                card.SceneObject.SetActive(false);
                break;
            case "disabled collider":
                card.Enabled = false;
                break;
            case "zero direction":
                // A direction of no length must give a plain miss, not an exception.
                direction = Vector3.Zero;
                break;
            default:
                throw new ArgumentException(scenario, nameof(scenario));
        }

        Assert.False(World.Raycast(origin, direction, maxDistance, mask, out _));
    }

    [Fact]
    public void Mask_picks_the_card_behind_a_nearer_blocker()
    {
        var card = Card("card", 10, layer: 8);
        Card("blocker", 5, layer: 0);
        // Bit 8 selects the card's layer, so the nearer blocker is passed over. The second cast
        // uses mask 1, which is bit 0, the blocker's layer.
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, 1 << 8, out var hit));
        Assert.Same(card, hit.Collider);
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, 1, out hit));
        Assert.Equal("blocker", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_through_it()
    {
        // The ray would leave this sphere at z = 3, nearer than the card at 4.95, so reporting the
        // way out as a hit would fail the test.
        Bodies.Sphere("around", Vector3.Zero, radius: 3f, trigger: true);
        var card = Card("card", 5);
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, LayerMask.Everything, out var hit));
        Assert.Same(card, hit.Collider);
    }

    [Fact]
    public void A_collider_moved_since_the_last_step_is_found_where_it_is_now()
    {
        var card = Card("card", 5);
        card.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, LayerMask.Everything, out var hit));
        // No step runs after the move, so a result from stale positions would be 4.95 instead.
        Assert.Equal(19.95f, hit.Distance, Tolerance);
    }

    private static BoxCollider Card(string name, float z, int layer = 0) =>
        Bodies.Box(name, new Vector3(0, 0, z), new Vector3(1, 1.5f, 0.1f), layer: layer);

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
