/*
 * Checks how the command line turns text arguments into game options or into a refusal, without
 * starting a game. Each test calls DesktopCommandLine.Run in process, with callbacks that only
 * return 0 and string writers for its two streams. The first callback is where the parsed game
 * options arrive, so one test captures them there; the refusal cases read only the exit code and
 * the error text.
 */
using Stickmob.Desktop.Cli;
using Stickmob.Game.Autoplay;

namespace Stickmob.Desktop.Tests.Tools;

public sealed class SimulateArgumentsTests
{
    /// <summary>
    /// In the third row an option follows --autoplay, so it is not taken for a policy name and the
    /// policy stays Greedy, just as when nothing follows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, AutoplayPolicy.Greedy)]
    [InlineData(new[] { "--autoplay", "random" }, AutoplayPolicy.Random)]
    [InlineData(new[] { "--autoplay", "--seed", "3" }, AutoplayPolicy.Greedy)]
    public void Autoplay_takes_an_optional_policy(string[] args, AutoplayPolicy expected)
    {
        GameOptions? game = null;

        var code = DesktopCommandLine.Run(args, g => { game = g; return 0; }, _ => 0, new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        Assert.Equal(expected, game!.Autoplay);
    }

    /// <summary>
    /// The policy names are case-sensitive: 'Greedy' is refused although greedy is a choice. Some
    /// rows give only part of the message, which is enough because the test looks for a substring.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "smart", "--autoplay 'smart' is not a policy; choose greedy or random")]
    [InlineData("simulate", "--policy=Greedy", "--policy 'Greedy' is not a policy; choose greedy or random")]
    [InlineData("simulate", "--levels=0", "--levels '0' is not a list of levels like 1-12, 3 or 1,4-6")]
    [InlineData("simulate", "--levels=5-2", "--levels '5-2' is not a list of levels")]
    [InlineData("simulate", "--levels=1,,2", "--levels '1,,2' is not a list of levels")]
    [InlineData("simulate", "--runs=0", "--runs must be from 1 to 1000000")]
    [InlineData("simulate", "--jobs=0", "--jobs must be from 1 to 1024")]
    [InlineData("simulate", "--upgrades=15,1", "--upgrades '15,1' must be two upgrade levels from 1 to 14")]
    [InlineData("simulate", "--upgrades=3", "--upgrades '3' must be two upgrade levels")]
    public void Bad_arguments_exit_2_and_say_what_is_wrong(string first, string second, string expected)
    {
        var error = new StringWriter();

        var code = DesktopCommandLine.Run([first, second], _ => 0, _ => 0, new StringWriter(), error);

        Assert.Equal(DesktopCommandLine.BadArguments, code);
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }
}
