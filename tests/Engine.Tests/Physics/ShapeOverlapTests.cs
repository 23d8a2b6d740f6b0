/*
 * Checks the exact geometry behind collider overlap without running a physics step. The first test
 * has Build place two colliders slightly closer or further than touching, writes each into a Shape
 * and asks Geometry.Overlaps about the pair. The second test compares
 * Geometry.SegmentBoxDistanceSquared with a brute-force walk along random segments. The layout
 * names in Cases must match the switch in Build, which throws on an unknown name.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;

namespace Stickmob.Engine.Tests.Physics;

/// <summary>Exact overlap between collider shapes, just inside and just outside each contact.</summary>
public sealed class ShapeOverlapTests
{
    /// <summary>
    /// Used on both sides of contact, so a surface that is wrong by more than 0.01 in either
    /// direction fails one of the two cases.
    /// </summary>
    private const float Gap = 0.01f;
    /// <summary>
    /// How far a unit box turned 45° reaches from its centre, about 0.707.
    /// </summary>
    private static readonly float Diagonal = MathF.Sqrt(0.5f);

    private readonly Runtime runtime = new(1);

    public static TheoryData<string, float, bool> Cases => new()
    {
        // Each case puts two bodies `offset` away from touching: negative overlaps, positive does not.
        { "sphere and sphere", -Gap, true },
        { "sphere and sphere", Gap, false },
        { "capsule side and sphere", -Gap, true },
        { "capsule side and sphere", Gap, false },
        { "sphere over a capsule's top", -Gap, true },
        { "sphere over a capsule's top", Gap, false },
        { "sphere under a capsule's bottom", -Gap, true },
        { "sphere under a capsule's bottom", Gap, false },
        { "capsule lying on a turned box corner", -Gap, true },
        { "capsule lying on a turned box corner", Gap, false },
        { "sphere at a box's corner", -Gap, true },
        { "sphere at a box's corner", Gap, false },
        { "turned box corner against a box face", -Gap, true },
        { "turned box corner against a box face", Gap, false },
        { "boxes crossed edge to edge", -Gap, true },
        { "boxes crossed edge to edge", Gap, false },
        { "capsules crossed", -Gap, true },
        { "capsules crossed", Gap, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_touch_exactly_at_their_surfaces(string layout, float offset, bool expected)
    {
        var (a, b) = Build(layout, offset);
        var shapeA = default(Shape);
        var shapeB = default(Shape);
        // The shapes are written after Build returns, so a capsule direction that Build changed
        // after creation is included.
        a.WriteShape(ref shapeA);
        b.WriteShape(ref shapeB);
        Assert.Equal(expected, Geometry.Overlaps(shapeA, shapeB));
        // The answer must not depend on which shape comes first, which matters where the two are
        // of different kinds.
        Assert.Equal(expected, Geometry.Overlaps(shapeB, shapeA));
    }

    [Fact]
    public void Segment_to_box_distance_matches_a_fine_walk_along_the_segment()
    {
        // The fixed seed repeats the same cases on each run, so the case number in a failure
        // message can be found again. Adding or reordering draws changes all the cases after it.
        var random = new Random(3);
        for (var n = 0; n < 300; n++)
        {
            var box = default(Shape);
            var turn = Quaternion.CreateFromYawPitchRoll(Next(random, 0, 6), Next(random, 0, 6), Next(random, 0, 6));
            // One rotation turns all three axes, which keeps them at unit length and at right
            // angles. The half sizes start at 0.1, so no box is flat.
            box.SetBox(
                RandomPoint(random, 1f),
                Vector3.Transform(Vector3.UnitX, turn),
                Vector3.Transform(Vector3.UnitY, turn),
                Vector3.Transform(Vector3.UnitZ, turn),
                new Vector3(Next(random, 0.1f, 1f), Next(random, 0.1f, 1f), Next(random, 0.1f, 1f)));
            // The ends reach further out than the box centre does, so segments can pass beside a
            // box or cut through it.
            var start = RandomPoint(random, 3f);
            var end = RandomPoint(random, 3f);

            var walked = float.PositiveInfinity;
            for (var k = 0; k <= 4000; k++)
            {
                var local = box.ToBoxFrame(Vector3.Lerp(start, end, k / 4000f));
                // In its own frame the box is centred on the origin and lined up with the axes, so
                // clamping gives its nearest point. A sample inside the box clamps to itself and
                // yields zero.
                walked = MathF.Min(walked, Vector3.DistanceSquared(local, Vector3.Clamp(local, -box.Half, box.Half)));
            }

            var exact = Geometry.SegmentBoxDistanceSquared(box, start, end);
            // The samples lie on the segment, so the true minimum can't be above the walked one,
            // apart from rounding. It can be a little below, because the nearest point may fall
            // between two samples, hence the wider allowance on that side.
            Assert.True(exact <= walked + 1e-4f && exact >= walked - 0.01f, $"case {n}: exact {exact}, walked {walked}");
        }
    }

    private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    private static Vector3 RandomPoint(Random random, float reach) => new(Next(random, -reach, reach), Next(random, -reach, reach), Next(random, -reach, reach));

    /// <summary>
    /// The second body is placed at the touching distance plus offset, so a negative offset pushes
    /// it in and a positive one leaves a gap.
    /// </summary>
    private static (Collider, Collider) Build(string layout, float offset)
    {
        switch (layout)
        {
            case "sphere and sphere":
                return (Bodies.Sphere("a", Vector3.Zero, 0.5f), Bodies.Sphere("b", new Vector3(0, 0, 1 + offset), 0.5f));
            // At y = 0.9 the sphere is still beside the straight part, so the caps play no role
            // and contact is at x = 0.5 + 0.5.
            case "capsule side and sphere":
                // Upright capsule, radius 0.5, height 3: its side at x = 0.5 from y = -1 to 1.
                return (Bodies.Capsule("a", Vector3.Zero, 0.5f, 3f), Bodies.Sphere("b", new Vector3(1 + offset, 0.9f, 0), 0.5f));
            case "sphere over a capsule's top":
                // The same capsule's segment ends at y = ±1, so a ball of 0.5 on its axis touches at y = ±2.
                return (Bodies.Capsule("a", Vector3.Zero, 0.5f, 3f), Bodies.Sphere("b", new Vector3(0, 2 + offset, 0), 0.5f));
            case "sphere under a capsule's bottom":
                // The offset is subtracted because away from the capsule is downwards here: 0.01
                // puts the ball at y = -2.01.
                return (Bodies.Capsule("a", Vector3.Zero, 0.5f, 3f), Bodies.Sphere("b", new Vector3(0, -2 - offset, 0), 0.5f));
            case "capsule lying on a turned box corner":
                {
                    // A unit box turned 45° about y has a vertical edge at x = √½; a capsule along z passes beside it.
                    var box = Bodies.Box("a", Vector3.Zero, Vector3.One, new Vector3(0, 45, 0));
                    // At y = 0.2 the capsule passes the middle of the edge, not one of its ends.
                    var capsule = Bodies.Capsule("b", new Vector3(Diagonal + 0.25f + offset, 0.2f, 0), 0.25f, 4f);
                    capsule.direction = CapsuleDirection.Z;
                    return (box, capsule);
                }

            case "sphere at a box's corner":
                {
                    var corner = new Vector3(0.5f, 0.5f, 0.5f);
                    var outward = Vector3.Normalize(corner);
                    // Moving out along the unit diagonal puts the centre exactly 0.3 + offset from
                    // the corner. Even with the gap, the bounds of the two still overlap, so a
                    // bounds test would fail this layout.
                    return (Bodies.Box("a", Vector3.Zero, Vector3.One), Bodies.Sphere("b", corner + (outward * (0.3f + offset)), 0.3f));
                }

            case "turned box corner against a box face":
                return (Bodies.Box("a", Vector3.Zero, Vector3.One, new Vector3(0, 45, 0)), Bodies.Box("b", new Vector3(Diagonal + 0.5f + offset, 0, 0), Vector3.One));
            case "boxes crossed edge to edge":
                {
                    // Two long bars, one along x and turned 45° about x, one along z turned 45° about z: their edges meet on the y axis.
                    var a = Bodies.Box("a", Vector3.Zero, new Vector3(4, 1, 1), new Vector3(45, 0, 0));
                    // Each bar reaches 0.707 towards the other. With the gap, no face direction
                    // separates them. Only the y axis does, the cross product of the two long
                    // edges, so an overlap test limited to face normals would wrongly report
                    // contact.
                    var b = Bodies.Box("b", new Vector3(0, (2 * Diagonal) + offset, 0), new Vector3(1, 1, 4), new Vector3(0, 0, 45));
                    return (a, b);
                }

            case "capsules crossed":
                {
                    var a = Bodies.Capsule("a", Vector3.Zero, 0.3f, 4f);
                    a.direction = CapsuleDirection.X;
                    // The axes pass each other at x = 0.5, z = 0, inside both segments, so the
                    // closest distance is the height difference of 0.6, the sum of the radii.
                    var b = Bodies.Capsule("b", new Vector3(0.5f, 0.6f + offset, 0.7f), 0.3f, 4f);
                    b.direction = CapsuleDirection.Z;
                    return (a, b);
                }

            default:
                throw new ArgumentException(layout, nameof(layout));
        }
    }
}
