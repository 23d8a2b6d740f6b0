namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>
/// Runs seeded mutations of the shipped files through the loader and counts what happened:
/// executions, the distinct outcomes reached, and every fault with the input that made it.
/// Each input runs under a watchdog, so a hang is a fault too. With an instrumented engine, an
/// input that passes new branch edges is kept for further mutation as well.
/// </summary>
internal sealed class FuzzCampaign(int seed)
{
    public static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(20);

    public int Executions { get; private set; }

    public Dictionary<string, FuzzInput> Shapes { get; } = new(StringComparer.Ordinal);

    public List<(FuzzOutcome Outcome, FuzzInput Input)> Faults { get; } = [];

    /// <summary>Branch edges of the loader passed, when the engine was instrumented; none otherwise.</summary>
    public int? Edges { get; private set; }

    /// <summary>Inputs that passed an edge no input before them had: the paths found, as AFL counts them.</summary>
    public int Paths { get; private set; }

    public void Run(int executions)
    {
        var seeds = ShippedContent.Seeds();
        var random = new Random(seed);
        var mutator = new Mutator(random, seeds);
        using var target = new FuzzTarget();
        var coverage = Coverage.Current;

        // Inputs that reached a new outcome are mutated further, so the search goes past the first error of each file.
        var pool = new List<FuzzInput>(seeds);
        for (var i = 0; i < executions; i++)
        {
            var parent = pool[random.Next(pool.Count)];
            var input = parent with { Bytes = mutator.Mutate(parent.Bytes) };
            coverage?.Begin();
            var outcome = RunGuarded(target, input);
            var fresh = coverage?.End() ?? 0;
            Executions++;
            Paths += fresh > 0 ? 1 : 0;
            if (outcome.Shape.EndsWith(" hang", StringComparison.Ordinal))
            {
                // The stuck load still holds the target's folder.
                Faults.Add((outcome, input));
                return;
            }

            if (Shapes.TryAdd(outcome.Shape, input) || fresh > 0)
            {
                pool.Add(input);
            }

            if (outcome.Fault)
            {
                Faults.Add((outcome, input));
            }
        }

        Edges = coverage?.Edges;
    }

    private static FuzzOutcome RunGuarded(FuzzTarget target, FuzzInput input)
    {
        var run = Task.Run(() => target.Run(input));
        return run.Wait(HangAfter) ? run.Result : new FuzzOutcome(true, $"{input.Kind} hang", $"no end after {HangAfter.TotalSeconds} s");
    }
}
