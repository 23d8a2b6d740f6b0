using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stickmob.Engine.Physics.BroadPhase;

namespace Stickmob.Benchmarks.Physics;

/// <summary>
/// One whole physics step of a fight (shapes read from the transforms, pairs, exact tests,
/// controller separation, trigger comparison): every member moves a little every step, as
/// agents move them, so every transform is re-read. The ground grid against the all-pairs
/// baseline on the same scene.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ContactsBenchmark
{
    private ContactScene grid = null!;
    private ContactScene allPairs = null!;
    private int step;

    [Params(4000, 10000)]
    public int Members { get; set; }

    [ParamsAllValues]
    public ContactLayout Layout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        grid = new ContactScene(Members, Layout);
        allPairs = new ContactScene(Members, Layout);
        allPairs.Runtime.Physics.BroadPhase = new AllPairs();
        for (var i = 0; i < 3; i++)
        {
            StepGrid();
            StepAllPairs();
        }
    }

    [Benchmark(Baseline = true)]
    public void StepAllPairs() => Step(allPairs);

    [Benchmark]
    public void StepGrid() => Step(grid);

    private void Step(ContactScene scene)
    {
        var shift = new Vector3((step++ & 1) == 0 ? 0.001f : -0.001f, 0, 0);
        foreach (var member in scene.Members)
        {
            member.LocalPosition += shift;
        }

        scene.Runtime.Physics.Step();
    }
}
