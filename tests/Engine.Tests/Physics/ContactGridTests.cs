using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Physics.BroadPhase;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Physics;

/// <summary>The grid must find exactly the pairs that testing every pair finds.</summary>
public sealed class ContactGridTests
{
    private static readonly string[] LayoutNames = ["two facing crowds", "random clusters", "packs scattered over a field", "more packs scattered over the field", "all in one cell", "straddling cell edges", "straddling cell edges far out", "mixed sizes with a floor", "a floor first and the widest pair far out in a later block", "far apart and degenerate", "a crowd on one level but for a jumper", "a crowd on one level with a post among it", "two crowds on one level far apart", "a crowd piled up in one cell"];

    public static TheoryData<string> Layouts => new(LayoutNames);

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Grid_finds_the_same_pairs_as_all_pairs(string layout)
    {
        var shapes = Layout(layout, new Random(layout.Length));
        var grid = new ContactGrid();
        var expected = Pairs(new AllPairs(), shapes);
        Assert.NotEmpty(expected);

        // Twice: a grid that found large shapes sets them apart otherwise the next step.
        Assert.Equal(expected, Pairs(grid, shapes));
        Assert.Equal(expected, Pairs(grid, shapes));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_world_reports_the_same_contacts_with_either_broad_phase(string layout)
    {
        var counts = new int[2];
        for (var run = 0; run < 2; run++)
        {
            var runtime = new Runtime(1);
            if (run == 1)
            {
                runtime.Physics.BroadPhase = new AllPairs();
            }

            foreach (var shape in Layout(layout, new Random(layout.Length)))
            {
                if (shape.Kind == ShapeKind.Rounded)
                {
                    var obj = new SceneObject("s");
                    obj.Transform.Position = shape.Center;
                    var sphere = obj.AddComponent<SphereCollider>();
                    sphere.radius = shape.Radius;
                    sphere.isTrigger = (shape.Flags & Shape.TriggerFlag) != 0;
                }
            }

            runtime.Step(1f / 50f);
            counts[run] = runtime.Physics.ContactCount;
        }

        Assert.Equal(counts[1], counts[0]);
    }

    [Fact]
    public void A_grid_used_for_one_layout_after_another_finds_the_same_pairs()
    {
        // What one step leaves behind (counts, layout, large shapes) must not leak into the next.
        var grid = new ContactGrid();
        foreach (var layout in LayoutNames.Concat(LayoutNames.Reverse()))
        {
            var shapes = Layout(layout, new Random(layout.Length));
            Assert.Equal(Pairs(new AllPairs(), shapes), Pairs(grid, shapes));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void A_touching_pair_in_a_scattered_fields_last_cell_is_found_wherever_that_cell_falls(int shift)
    {
        // The last occupied cell ends where the cells after it start; stepping the pair along
        // puts that cell at every place of its group of cells. A lone ball last, amid the field
        // in a group of cells of its own, makes the count odd: the shape counted on its own
        // must still mark its group, or the cells after it start one place early.
        var field = Layout("packs scattered over a field", new Random(7));
        var x = 52f + (shift * 0.37f);
        Shape[] shapes = [.. field, Ball(new Vector3(x, 0, 52), 0.3f, trigger: true), Ball(new Vector3(x + 0.3f, 0, 52), 0.3f, trigger: false), Ball(new Vector3(25, 0, 25), 0.3f, trigger: true)];
        var expected = Pairs(new AllPairs(), shapes);
        Assert.Contains((field.Length, field.Length + 1), expected);
        Assert.Equal(expected, Pairs(new ContactGrid(), shapes));
    }

    [Fact]
    public void Cell_follows_the_members_size()
    {
        var grid = new ContactGrid();
        Pairs(grid, Layout("straddling cell edges", new Random(1)));
        Assert.Equal(2f * StraddleRadius, grid.CellSize, 1e-4f);
    }

    private const float StraddleRadius = 0.25f;

    private static Shape[] Layout(string layout, Random random)
    {
        var shapes = new List<Shape>();
        switch (layout)
        {
            case "two facing crowds":
                // Members as a fight has them, a trigger ball and a body each, the front ranks touching;
                // rows of an odd width so runs of candidates end at every lane of a vector.
                for (var i = 0; i < 2000; i++)
                {
                    var row = i / 2 / 37;
                    var z = 0.3f + (row * 0.6f);
                    var at = new Vector3((i / 2 % 37) * 0.6f, 0, i % 2 == 0 ? -z : z);
                    shapes.Add(Ball(at, 0.35f, trigger: true));
                    var body = Shape.Rounded(at + new Vector3(0, 0.5f, 0), new Vector3(0, 0.25f, 0), 0.25f);
                    body.Flags = Shape.SolidControllerFlag;
                    shapes.Add(body);
                }

                break;
            case "random clusters":
                // Spread wide enough that the cells are hashed rather than laid out in rows.
                for (var c = 0; c < 12; c++)
                {
                    var at = new Vector3(Next(random, -80, 80), 0, Next(random, -80, 80));
                    for (var i = 0; i < 60; i++)
                    {
                        var offset = new Vector3(Next(random, -2, 2), Next(random, -0.2f, 0.2f), Next(random, -2, 2));
                        shapes.Add(Ball(at + offset, Next(random, 0.2f, 0.4f), trigger: i % 3 != 0));
                    }
                }

                break;
            case "packs scattered over a field":
            case "more packs scattered over the field":
                // Wide enough that most cells in rows are empty, not so wide that they are hashed:
                // only the blocks of cells that hold a shape are counted up. Run one after the
                // other, the second finds the first's figures in the blocks it leaves empty.
                for (var c = 0; c < (layout.StartsWith("more", StringComparison.Ordinal) ? 20 : 15); c++)
                {
                    var at = new Vector3(Next(random, 0, 50), 0, Next(random, 0, 50));
                    for (var i = 0; i < 40; i++)
                    {
                        var offset = new Vector3(Next(random, -2, 2), Next(random, -0.2f, 0.2f), Next(random, -2, 2));
                        shapes.Add(Ball(at + offset, Next(random, 0.15f, 0.3f), trigger: i % 3 != 0));
                    }
                }

                shapes.Add(Ball(new Vector3(0, 0, 0), 0.3f, trigger: true));
                shapes.Add(Ball(new Vector3(50, 0, 50), 0.3f, trigger: true));
                break;
            case "all in one cell":
                for (var i = 0; i < 40; i++)
                {
                    shapes.Add(Ball(new Vector3(Next(random, 0.01f, 0.05f), 0, Next(random, 0.01f, 0.05f)), 0.3f, trigger: true));
                }

                break;
            case "straddling cell edges":
            case "straddling cell edges far out":
                // Cell edge = the widest footprint, 2 × radius; centres sit on the cell lines, nudged to either side.
                var cell = 2f * StraddleRadius;
                var far = layout.EndsWith("far out", StringComparison.Ordinal) ? new Vector3(12_000, 0, -7_000) : Vector3.Zero;
                for (var x = -5; x <= 5; x++)
                {
                    for (var z = -5; z <= 5; z++)
                    {
                        var nudge = new Vector3(Next(random, -1e-3f, 1e-3f), 0, Next(random, -1e-3f, 1e-3f));
                        shapes.Add(Ball(far + (new Vector3(x, 0, z) * cell) + nudge, StraddleRadius, trigger: true));
                        shapes.Add(Ball(far + (new Vector3(x + 0.5f, 0, z) * cell) + (nudge * 3f), StraddleRadius, trigger: (x + z) % 2 == 0));
                    }
                }

                break;
            case "mixed sizes with a floor":
                // The floor comes early and the zone last, so large shapes turn up both among full
                // vectors of shapes and in the few left over.
                for (var i = 0; i < 300; i++)
                {
                    shapes.Add(Ball(new Vector3(Next(random, -10, 10), 0, Next(random, -10, 10)), Next(random, 0.05f, 1.5f), trigger: true));
                    if (i == 4)
                    {
                        shapes.Add(Ball(Vector3.Zero, 30f, trigger: false));
                    }
                }

                shapes.Add(Ball(new Vector3(5, 0, 0), 25f, trigger: true));
                break;
            case "a floor first and the widest pair far out in a later block":
                // Set apart, the floor is measured again with its neighbours; the later shapes'
                // figures, which hold the widest member and the farthest centres, must still count.
                for (var i = 0; i < 300; i++)
                {
                    var outlier = i is 280 or 281;
                    var at = outlier ? new Vector3(40 + (i - 280), 0, 40) : new Vector3(Next(random, -10, 10), 0, Next(random, -10, 10));
                    shapes.Add(Ball(at, outlier ? 0.9f : 0.3f, trigger: i % 2 == 0));
                    if (i == 3)
                    {
                        shapes.Add(Ball(Vector3.Zero, 30f, trigger: false));
                    }
                }

                break;
            case "a crowd on one level but for a jumper":
            case "a crowd on one level with a post among it":
            case "two crowds on one level far apart":
                // On one level every two shapes meet in height and can touch, and the ground decides;
                // one member in the air, or one plain solid, must bring heights and kinds back in.
                for (var i = 0; i < 400; i++)
                {
                    var at = new Vector3((i % 20) * 0.6f, 0, (i / 20) * 0.6f);
                    if (layout.EndsWith("far apart", StringComparison.Ordinal) && i % 2 == 1)
                    {
                        at += new Vector3(5_000, 0, -3_000);
                    }

                    shapes.Add(Ball(at, 0.35f, trigger: true));
                    var body = Shape.Rounded(at + new Vector3(0, 0.5f, 0), new Vector3(0, 0.25f, 0), 0.25f);
                    body.Flags = Shape.SolidControllerFlag;
                    shapes.Add(body);
                }

                if (layout.EndsWith("jumper", StringComparison.Ordinal))
                {
                    shapes.Add(Ball(new Vector3(3f, 1.6f, 3f), 0.35f, trigger: true));
                }
                else if (layout.EndsWith("among it", StringComparison.Ordinal))
                {
                    shapes.Add(Ball(new Vector3(3f, 0.5f, 3f), 0.3f, trigger: false));
                }

                break;
            case "a crowd piled up in one cell":
                // More candidates for one shape than the grid queues at a time.
                for (var i = 0; i < 1100; i++)
                {
                    shapes.Add(Ball(new Vector3(Next(random, 0f, 0.1f), 0, Next(random, 0f, 0.1f)), 0.3f, trigger: i % 4 != 0));
                }

                break;
            case "far apart and degenerate":
                for (var i = 0; i < 50; i++)
                {
                    shapes.Add(Ball(new Vector3(1e9f * (i % 2 == 0 ? 1 : -1), 0, i * 0.3f), 0.5f, trigger: true));
                }

                shapes.Add(Ball(new Vector3(float.NaN, 0, 0), 0.5f, trigger: true));
                shapes.Add(Ball(new Vector3(float.PositiveInfinity, 0, 0), 0.5f, trigger: true));
                break;
            default:
                throw new ArgumentException(layout, nameof(layout));
        }

        return [.. shapes];
    }

    private static Shape Ball(Vector3 center, float radius, bool trigger)
    {
        var shape = Shape.Rounded(center, Vector3.Zero, radius);
        shape.Flags = trigger ? Shape.TriggerFlag : 0;
        return shape;
    }

    private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    private static List<(int, int)> Pairs(IBroadPhase broadPhase, Shape[] shapes)
    {
        var collector = new PairCollector([]);
        var bounds = new ShapeBounds();
        bounds.Resize(shapes.Length);
        for (var i = 0; i < shapes.Length; i++)
        {
            bounds.Set(i, shapes[i]);
        }

        broadPhase.FindPairs(bounds, ref collector);
        collector.Pairs.Sort();
        return collector.Pairs;
    }

    private readonly struct PairCollector(List<(int, int)> pairs) : IPairSink
    {
        public List<(int, int)> Pairs => pairs;

        public void Add(ReadOnlySpan<int> first, ReadOnlySpan<int> second)
        {
            for (var k = 0; k < first.Length; k++)
            {
                pairs.Add((Math.Min(first[k], second[k]), Math.Max(first[k], second[k])));
            }
        }
    }
}
