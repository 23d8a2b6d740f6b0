using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;

namespace Stickmob.Benchmarks.Physics;

/// <summary>
/// One physics step of a fight: every member has a trigger ball and a character controller
/// under its crowd, and moves a little every step (as agents move them), so every transform
/// is re-read. The ground grid against the all-pairs baseline on the same scene.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ContactsBenchmark
{
    private const float TriggerRadius = 0.35f;
    private const float ControllerRadius = 0.25f;

    // The grid's cell edge is the widest ordinary footprint, the trigger ball's.
    private const float CellSize = 2f * TriggerRadius;

    private Runtime gridRuntime = null!;
    private Runtime allPairsRuntime = null!;
    private Transform[] gridMembers = [];
    private Transform[] allPairsMembers = [];
    private int step;

    [Params(4000, 10000)]
    public int Members { get; set; }

    [ParamsAllValues]
    public ContactLayout Layout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (gridRuntime, gridMembers) = Build();
        (allPairsRuntime, allPairsMembers) = Build();
        allPairsRuntime.Physics.BroadPhase = new AllPairs();
        for (var i = 0; i < 3; i++)
        {
            StepGrid();
            StepAllPairs();
        }
    }

    [Benchmark(Baseline = true)]
    public void StepAllPairs() => Step(allPairsRuntime, allPairsMembers);

    [Benchmark]
    public void StepGrid() => Step(gridRuntime, gridMembers);

    private void Step(Runtime runtime, Transform[] members)
    {
        var shift = new Vector3((step++ & 1) == 0 ? 0.001f : -0.001f, 0, 0);
        for (var i = 0; i < members.Length; i++)
        {
            members[i].LocalPosition += shift;
        }

        runtime.Physics.Step();
    }

    private (Runtime, Transform[]) Build()
    {
        var runtime = new Runtime(7);
        var random = new Random(7);
        var player = new SceneObject("player crowd");
        var enemy = new SceneObject("enemy crowd");
        var members = new Transform[Members];
        for (var i = 0; i < Members; i++)
        {
            var crowd = i % 2 == 0 ? player : enemy;
            var member = new SceneObject(crowd.Name + " member");
            member.Transform.SetParent(crowd.Transform, false);
            member.Transform.Position = Place(i, random);
            var trigger = member.AddComponent<SphereCollider>();
            trigger.radius = TriggerRadius;
            trigger.isTrigger = true;
            var body = member.AddComponent<CharacterController>();
            body.radius = ControllerRadius;
            body.height = 1f;
            members[i] = member.Transform;
        }

        if (Layout == ContactLayout.InsideOneLargeCollider)
        {
            var side = MathF.Ceiling(MathF.Sqrt(Members)) * 0.6f;
            var middle = new Vector3(side / 2f, 0, side / 2f);
            var floor = new SceneObject("floor");
            floor.Transform.Position = middle;
            floor.AddComponent<BoxCollider>().size = new Vector3(side + 10, 0.2f, side + 10);
            var zone = new SceneObject("zone");
            zone.Transform.Position = middle;
            var area = zone.AddComponent<BoxCollider>();
            area.size = new Vector3(side + 10, 4, side + 10);
            area.isTrigger = true;
        }

        return (runtime, members);
    }

    private Vector3 Place(int i, Random random)
    {
        var side = i % 2;
        var index = i / 2;
        switch (Layout)
        {
            case ContactLayout.FacingCrowds:
                {
                    // 100 abreast, 0.6 apart; the front ranks stand 0.6 apart across the fight line.
                    var row = index / 100;
                    var column = index % 100;
                    var z = 0.3f + (row * 0.6f);
                    return new Vector3((column - 50) * 0.6f, 0, side == 0 ? -z : z);
                }

            case ContactLayout.Clusters:
                {
                    // 40 packs in a sunflower pattern, 0.6 apart on average.
                    var pack = i % 40;
                    var k = i / 40;
                    var packRandom = new Random(pack);
                    var center = new Vector3(packRandom.Next(-100, 100), 0, packRandom.Next(-100, 100));
                    var radius = 0.6f * MathF.Sqrt(k);
                    var angle = k * 2.39996f;
                    var jitter = new Vector3((float)random.NextDouble() * 0.05f, 0, (float)random.NextDouble() * 0.05f);
                    return center + new Vector3(radius * MathF.Cos(angle), 0, radius * MathF.Sin(angle)) + jitter;
                }

            case ContactLayout.InsideOneLargeCollider:
                {
                    var columns = (int)MathF.Ceiling(MathF.Sqrt(Members));
                    return new Vector3(i % columns * 0.6f, 0, i / columns * 0.6f);
                }

            case ContactLayout.CellEdges:
                {
                    // A square lattice one cell apart, every member a hair to either side of a cell line.
                    var columns = (int)MathF.Ceiling(MathF.Sqrt(Members));
                    var nudge = (i % 3) - 1;
                    return new Vector3((i % columns * CellSize) + (nudge * 1e-3f), 0, (i / columns * CellSize) - (nudge * 1e-3f));
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(i), Layout, "unknown layout");
        }
    }
}
