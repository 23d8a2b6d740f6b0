/*
 * Fuzzes in two ways: a seeded campaign of new mutations, and a replay of the files kept under
 * Fuzz/Corpus beside the test assembly. The campaign test writes its report and inputs before it
 * asserts, so a failing run still leaves them behind. Keep stores inputs as kind/number.json, the
 * layout the replay reads, so a found input can be copied into the corpus as it is. The replays
 * share the fixture's FuzzTarget, while the campaign makes its own.
 */
using System.Globalization;
using System.Text;

namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>
/// Damaged and hostile variants of the shipped content and of a save end in a load or a named
/// error: never another exception, a hang or a stack overflow (which would end this process).
/// CI runs a small campaign; set STICKMOB_FUZZ_EXECUTIONS (and STICKMOB_FUZZ_SEED) for a full one,
/// and STICKMOB_FUZZ_OUT to a folder to get the report and one input per distinct outcome there.
/// </summary>
public sealed class FuzzTests(FuzzTarget target) : IClassFixture<FuzzTarget>
{
    private const int CiExecutions = 300;

    /// <summary>
    /// Each entry is a path relative to the corpus with forward slashes on every platform, because
    /// the test below cuts the kind off at the first '/'.
    /// </summary>
    public static TheoryData<string> Corpus()
    {
        var corpus = new TheoryData<string>();
        var root = Path.Combine(AppContext.BaseDirectory, "Fuzz", "Corpus");
        foreach (var file in Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            corpus.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        }

        return corpus;
    }

    [Fact]
    public void Mutated_shipped_files_end_in_a_load_or_a_named_error()
    {
        var executions = Setting("STICKMOB_FUZZ_EXECUTIONS") ?? CiExecutions;
        var campaign = new FuzzCampaign(Setting("STICKMOB_FUZZ_SEED") ?? 1);

        campaign.Run(executions);

        var report = Report(campaign);
        TestContext.Current.TestOutputHelper?.WriteLine(report);
        if (Environment.GetEnvironmentVariable("STICKMOB_FUZZ_OUT") is { Length: > 0 } output)
        {
            Keep(campaign, output, report);
        }

        Assert.True(campaign.Faults.Count == 0, report);
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void A_kept_input_ends_in_a_load_or_a_named_error(string file)
    {
        // The first folder must be the name of a FuzzKind in any case, so scene/0003.json is read
        // as a Scene; any other folder name makes Enum.Parse throw.
        var kind = Enum.Parse<FuzzKind>(file[..file.IndexOf('/')], ignoreCase: true);

        var outcome = target.Run(new FuzzInput(kind, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fuzz", "Corpus", file))));

        Assert.False(outcome.Fault, $"{outcome.Shape}\n{outcome.Detail}");
    }

    private static string Report(FuzzCampaign campaign)
    {
        var text = new StringBuilder();
        var edges = campaign.Edges is { } passed ? $"{passed} branch edges over {campaign.Paths} paths" : "branch edges and paths not measured (engine not instrumented)";
        text.AppendLine(CultureInfo.InvariantCulture, $"{campaign.Executions} executions, {campaign.Shapes.Count} distinct outcomes, {edges}, {campaign.Faults.Count} faults");
        // Faults of one shape are printed once, with the first one's detail, while the headline
        // counts them all: five faults of two shapes give "5 faults" and two entries.
        foreach (var (outcome, _) in campaign.Faults.DistinctBy(f => f.Outcome.Shape))
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  fault: {outcome.Shape}\n{outcome.Detail}");
        }

        return text.ToString();
    }

    private static void Keep(FuzzCampaign campaign, string output, string report)
    {
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "report.txt"), report + string.Join("\n", campaign.Shapes.Keys.Order(StringComparer.Ordinal)));
        var n = 0;
        // The campaign stops at a hang before adding it to Shapes, so only the fault list carries
        // that input here.
        foreach (var (shape, input) in campaign.Shapes.Concat(campaign.Faults.Select(f => KeyValuePair.Create(f.Outcome.Shape, f.Input))))
        {
            var folder = Path.Combine(output, input.Kind.ToString().ToLowerInvariant());
            Directory.CreateDirectory(folder);
            // The number runs on across kinds, so asset/0000.json may be followed by
            // scene/0001.json. It is raised here, which is why the index line below uses n - 1.
            File.WriteAllBytes(Path.Combine(folder, $"{n++:D4}.json"), input.Bytes);
            File.AppendAllText(Path.Combine(output, "shapes.txt"), $"{input.Kind.ToString().ToLowerInvariant()}/{n - 1:D4}.json\t{shape}\n");
        }
    }

    /// <summary>
    /// An unset, non-numeric or too large value gives null, and the caller's default applies. Zero
    /// does parse, and makes a campaign that runs no input.
    /// </summary>
    private static int? Setting(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
}
