/*
 * Runs the simulate command in process on the content folder found above the test binaries, and
 * checks its table, its closing timing line and its refusal of unknown levels. The tests share the
 * Simulate helper, which returns the exit code with both streams kept apart, since the table goes
 * to the output and the timing to the error stream.
 */
using Stickmob.Desktop.Cli;
using Stickmob.Engine.Content;

namespace Stickmob.Desktop.Tests.Tools;

public sealed class SimulateTests
{
    private static readonly string Content = ContentRoot.Find(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("no content folder above the test binaries");

    private static (int Code, string Output, string Error) Simulate(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DesktopCommandLine.Run(["simulate", "--content", Content, .. args], _ => 0, _ => 0, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_table_is_the_same_whatever_the_number_of_threads()
    {
        // Only --jobs differs between the two runs. With the same seed even the random policy must
        // repeat itself, so the JSON has to match character for character.
        var one = Simulate("--levels", "1-3", "--runs", "3", "--seed", "5", "--jobs", "1", "--policy", "random", "--json");
        var four = Simulate("--levels", "1-3", "--runs", "3", "--seed", "5", "--jobs", "4", "--policy", "random", "--json");

        Assert.True(one.Code == 0, one.Error);
        Assert.Equal(one.Output, four.Output);
        using var json = System.Text.Json.JsonDocument.Parse(one.Output);
        var levels = json.RootElement.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal([1, 2, 3], levels.Select(l => l.GetProperty("level").GetInt32()));
        Assert.All(levels, l => Assert.Equal(3, l.GetProperty("runs").GetInt32()));
        Assert.All(levels, l => Assert.Equal(0, l.GetProperty("stalled").GetInt32()));
    }

    [Fact]
    public void The_table_has_a_row_per_level_and_no_progress_bar_off_a_terminal()
    {
        var (code, output, error) = Simulate("--levels", "2", "--runs", "2", "--jobs", "2");

        Assert.True(code == 0, error);
        var lines = output.TrimEnd().Split(Environment.NewLine);
        // Two lines stand above the rows, so one level gives three lines and its row is at index
        // 2.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("    2 ", lines[2], StringComparison.Ordinal);
        Assert.DoesNotContain('\r', error);
        // One level times two runs makes the 2 level-runs; the rate and time vary by machine and
        // are matched only by shape.
        Assert.Matches(@"^2 level-runs in [0-9.]+ s: [0-9.]+ per second with 2 jobs\s*$", error);
    }

    [Fact]
    public void A_level_past_the_list_is_refused()
    {
        var (code, _, error) = Simulate("--levels", "1-99", "--runs", "1");

        Assert.Equal(DesktopCommandLine.BadArguments, code);
        // The numbers stay open, so adding levels does not break this while the list ends before
        // 99.
        Assert.Matches(@"--levels [0-9]+ is past the last level \([0-9]+\)", error);
    }
}
