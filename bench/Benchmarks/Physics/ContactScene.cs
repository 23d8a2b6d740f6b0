/*
 * Builds a repeatable fight for measuring collision work. The constructor makes a runtime, then
 * the members, alternating between two crowds, and asks Place for each position by index; one
 * layout also gets a floor and a zone around everyone. Every collider is kept in a list as it is
 * added, and Shapes turns that list into bounds records for a broad phase to run on without a
 * physics step. The runtime has to come before the scene objects, which are not handed one.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;

namespace Stickmob.Benchmarks.Physics;

/// <summary>
/// A fight's members for the contacts benchmarks: every member has a trigger ball and a
/// character controller under its crowd, standing as <see cref="ContactLayout"/> says.
/// </summary>
public sealed class ContactScene
{
    /// <summary>
    /// Two trigger balls overlap when their centres are less than 0.7 apart, two controllers below
    /// 0.5. At the 0.6 spacing of the formations, direct neighbours therefore overlap as triggers
    /// but not as controllers.
    /// </summary>
    public const float TriggerRadius = 0.35f;
    public const float ControllerRadius = 0.25f;

    // The grid's cell edge is the widest ordinary footprint, the trigger ball's.
    private const float CellSize = 2f * TriggerRadius;

    private readonly List<Collider> colliders = [];

    public ContactScene(int members, ContactLayout layout)
    {
        Runtime = new Runtime(7);
        // The fixed seed gives two scenes built with the same arguments the same positions, which
        // a comparison of two broad phases on separate scenes depends on.
        var random = new Random(7);
        var player = new SceneObject("player crowd");
        var enemy = new SceneObject("enemy crowd");
        Members = new Transform[members];
        for (var i = 0; i < members; i++)
        {
            // Place splits the sides by the same parity, so change both together or the facing
            // formations will mix the crowds.
            var crowd = i % 2 == 0 ? player : enemy;
            var member = new SceneObject(crowd.Name + " member");
            member.Transform.SetParent(crowd.Transform, false);
            member.Transform.Position = Place(layout, members, i, random);
            var trigger = member.AddComponent<SphereCollider>();
            trigger.radius = TriggerRadius;
            trigger.isTrigger = true;
            var body = member.AddComponent<CharacterController>();
            body.radius = ControllerRadius;
            body.height = 1f;
            // Member i's trigger lands at index 2i and its controller at 2i + 1; the floor and the
            // zone, if present, take the last two places.
            colliders.Add(trigger);
            colliders.Add(body);
            Members[i] = member.Transform;
        }

        if (layout == ContactLayout.InsideOneLargeCollider)
        {
            // Matches the lattice in Place. 4,000 members give 64 columns and a side of 38.4; the
            // boxes are 48.4 wide and reach from -5 to 43.4, while the members stand between 0 and
            // 37.8.
            var side = MathF.Ceiling(MathF.Sqrt(members)) * 0.6f;
            var middle = new Vector3(side / 2f, 0, side / 2f);
            var floor = new SceneObject("floor");
            floor.Transform.Position = middle;
            var ground = floor.AddComponent<BoxCollider>();
            ground.size = new Vector3(side + 10, 0.2f, side + 10);
            var zone = new SceneObject("zone");
            zone.Transform.Position = middle;
            var area = zone.AddComponent<BoxCollider>();
            area.size = new Vector3(side + 10, 4, side + 10);
            area.isTrigger = true;
            colliders.Add(ground);
            colliders.Add(area);
        }
    }

    public Runtime Runtime { get; }

    public Transform[] Members { get; }

    /// <summary>The bounds of every collider, in the order the world files them (the order they were enabled).</summary>
    internal ShapeBounds Shapes()
    {
        var shapes = new ShapeBounds();
        shapes.Resize(colliders.Count);
        var shape = default(Shape);
        for (var i = 0; i < colliders.Count; i++)
        {
            colliders[i].WriteShape(ref shape);
            shapes.Set(i, shape);
        }

        return shapes;
    }

    /// <summary>
    /// Only the clusters draw from the shared random, two numbers a member, so their jitter depends
    /// on the members being placed in index order.
    /// </summary>
    private static Vector3 Place(ContactLayout layout, int members, int i, Random random)
    {
        var side = i % 2;
        var index = i / 2;
        switch (layout)
        {
            case ContactLayout.FacingCrowds:
                {
                    // 100 abreast, 0.6 apart; the front ranks stand 0.6 apart across the fight line.
                    var row = index / 100;
                    // Member 205 has index 102 on side 1: row 1, column 2, so x = -28.8 and z =
                    // 0.9. Member 204 is its mirror image at z = -0.9.
                    var column = index % 100;
                    var z = 0.3f + (row * 0.6f);
                    return new Vector3((column - 50) * 0.6f, 0, side == 0 ? -z : z);
                }

            case ContactLayout.Clusters:
                {
                    // 40 packs in a sunflower pattern, 0.6 apart on average.
                    var pack = i % 40;
                    var k = i / 40;
                    // Seeding by pack number lets each member work out the same centre as the rest
                    // of its pack. As 40 is even, a pack holds members of one crowd only, and the
                    // crowds meet where packs overlap.
                    var packRandom = new Random(pack);
                    var center = new Vector3(packRandom.Next(-100, 100), 0, packRandom.Next(-100, 100));
                    var radius = 0.6f * MathF.Sqrt(k);
                    // Turning by the golden angle while the radius grows with the root of k keeps
                    // the density even: k = 0 is the centre, k = 99 stands about 5.97 out.
                    var angle = k * 2.39996f;
                    var jitter = new Vector3((float)random.NextDouble() * 0.05f, 0, (float)random.NextDouble() * 0.05f);
                    return center + new Vector3(radius * MathF.Cos(angle), 0, radius * MathF.Sin(angle)) + jitter;
                }

            case ContactLayout.InsideOneLargeCollider:
                {
                    var columns = (int)MathF.Ceiling(MathF.Sqrt(members));
                    // The integer division runs before the scaling and gives the row: with 64
                    // columns, member 130 is in column 2, row 2, at (1.2, 0, 1.2).
                    return new Vector3(i % columns * 0.6f, 0, i / columns * 0.6f);
                }

            case ContactLayout.CellEdges:
                {
                    // A square lattice one cell apart, every member a hair to either side of a cell line.
                    var columns = (int)MathF.Ceiling(MathF.Sqrt(members));
                    // Cycles through -1, 0 and 1, so one member in three stands on its lattice
                    // point and the others are 0.001 off, in opposite directions on x and z.
                    var nudge = (i % 3) - 1;
                    return new Vector3((i % columns * CellSize) + (nudge * 1e-3f), 0, (i / columns * CellSize) - (nudge * 1e-3f));
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(layout), layout, "unknown layout");
        }
    }
}
