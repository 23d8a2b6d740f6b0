/*
 * Turns a command line into a batch of autoplayed level runs and reports their statistics. Build
 * declares the options, whose parsers and validators refuse bad text before the action starts; the
 * action finds the content folder, gathers the values in a SimulationOptions and calls Run. Run
 * opens the content, checks the asked-for levels against it, lets a Simulation play them on its
 * threads, and writes the rows as a table or JSON. Only results go to the output writer, so they
 * can be piped apart from errors and timing, and the number Run returns becomes the exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.Json;
using Stickmob.Engine.Content;
using Stickmob.Game.Autoplay;
using Tarnwick.Core;
using Tarnwick.Core.Loading;

namespace Stickmob.Desktop.Tools;

/// <summary>
/// <c>simulate</c>: plays each asked-for level many times with the autoplay player, headless and
/// in parallel, and prints one row per level (or the same as JSON). A progress bar goes to a
/// terminal's standard error; the throughput line goes to standard error too.
/// </summary>
public static class SimulateCommand
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static Command Build()
    {
        var levels = new Option<IReadOnlyList<int>>("--levels")
        {
            Description = "Levels to play, as numbers and ranges: 1-12, 3 or 1,4-6",
            HelpName = "LIST",
            DefaultValueFactory = _ => [1],
            CustomParser = r => ParseLevels(r),
        };
        var runs = new Option<int>("--runs") { Description = "Runs of each level", DefaultValueFactory = _ => 100 };
        // Simulation divides a run's index by the number of runs to find its level, so zero must
        // not get through.
        runs.Validators.Add(r => Check(r, r.GetValueOrDefault<int>() is >= 1 and <= 1_000_000, "--runs must be from 1 to 1000000"));
        var seed = new Option<int>("--seed") { Description = "Seed of the whole simulation; each run's seed is made from it", DefaultValueFactory = _ => 1 };
        var jobs = new Option<int>("--jobs") { Description = "Threads that play runs side by side", DefaultValueFactory = _ => Environment.ProcessorCount };
        // At least one job is needed: with none, Simulation would start no thread and sum up
        // results that nobody played.
        jobs.Validators.Add(r => Check(r, r.GetValueOrDefault<int>() is >= 1 and <= 1024, "--jobs must be from 1 to 1024"));
        var policy = new Option<AutoplayPolicy>("--policy")
        {
            Description = "How the autoplay player chooses its cards: greedy or random",
            HelpName = "greedy|random",
            DefaultValueFactory = _ => AutoplayPolicy.Greedy,
            CustomParser = r => ParsePolicy(r),
        };
        var upgrades = new Option<(int Start, int Income)>("--upgrades")
        {
            Description = "Upgrade levels to play at, start count and income rate: 3,2 (default 1,1)",
            HelpName = "S,R",
            DefaultValueFactory = _ => (1, 1),
            CustomParser = r => ParseUpgrades(r),
        };
        var json = new Option<bool>("--json") { Description = "Print the table as JSON" };
        var content = ToolOptions.Content("The content folder to play (default: the one in or above the current folder, else the game's own)");
        var command = new Command("simulate", "Autoplay levels many times headless and print each level's win rate, survivors, coins, seconds and picks")
        {
            levels, runs, seed, jobs, policy, upgrades, json, content,
        };
        // The relaunch is decided before the content folder is looked for, so the child does all
        // the work and its exit code is passed on. The child has the collector variable set, which
        // makes Wanted false there and sends it down the second branch. A single job stays in this
        // process.
        command.SetAction(r => r.GetValue(jobs) > 1 && ServerGcRelaunch.Wanted ? ServerGcRelaunch.Run() : ToolOptions.WithContent(r, content, [Environment.CurrentDirectory, AppContext.BaseDirectory], root =>
        {
            var (start, income) = r.GetValue(upgrades);
            var options = new SimulationOptions([.. r.GetValue(levels)!], r.GetValue(runs), r.GetValue(seed), r.GetValue(jobs), r.GetValue(policy), start, income);
            var error = r.InvocationConfiguration.Error;
            // The bar is drawn only when errors go to the console's own writer and that is not
            // redirected; a caller with its own writer, or a log file, gets plain lines.
            var bar = ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected;
            return Run(root, options, r.GetValue(json), r.InvocationConfiguration.Output, error, bar);
        }));
        return command;
    }

    /// <summary>
    /// Plays the simulation and returns 0, ToolOptions.Failed when the content does not load or a
    /// run fails, or BadArguments when a level does not exist. Nothing reaches the output writer
    /// unless all the runs succeed.
    /// </summary>
    public static int Run(string contentRoot, SimulationOptions options, bool json, TextWriter output, TextWriter error, bool progressBar)
    {
        ContentLibrary library;
        int levelCount;
        try
        {
            library = GameBoot.OpenContent(contentRoot);
            // Without level settings the count is 0, so the check below refuses whatever level was
            // asked for.
            levelCount = library.Load<LevelSettings>("Level Settings")?.Levels.Count ?? 0;
        }
        catch (ContentException e)
        {
            error.WriteLine($"stickmob: the content does not load: {e.Message}");
            return ToolOptions.Failed;
        }

        // The option parser cannot know how many levels the content has, so the upper bound is
        // checked here. Parsed levels start at 1, which leaves FirstOrDefault's 0 free to mean
        // that none is too high: with 5 levels, 1,4,9 gives 9 and 1,4 gives 0.
        if (options.Levels.FirstOrDefault(l => l > levelCount) is var past and > 0)
        {
            error.WriteLine($"stickmob: --levels {past} is past the last level ({levelCount})");
            return Cli.DesktopCommandLine.BadArguments;
        }

        var simulation = new Simulation(library, options);
        IReadOnlyList<LevelStats> rows;
        TimeSpan elapsed;
        // The bar polls Finished through the delegate while Run blocks this thread. Leaving the
        // using block disposes the bar before the table is written; a null resource is simply
        // skipped.
        using (var progress = progressBar ? new ProgressBar(error, () => simulation.Finished, simulation.Total) : null)
        {
            // Simulation.Run waits for its threads and then wraps the first failure, whatever its
            // type, in an InvalidOperationException, so this one catch covers a failed level run.
            try
            {
                (rows, elapsed) = simulation.Run();
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine($"stickmob: {e.Message}");
                return ToolOptions.Failed;
            }
        }

        if (json)
        {
            // The naming policy changes property names only, so the policy's value is lower-cased
            // by hand. Upgrades keep the order of the option, start count then income. Rates are
            // written as they are, not times 100 as in the table, and the job count and time are
            // left out because they do not affect the results.
            output.WriteLine(JsonSerializer.Serialize(new
            {
                policy = options.Policy.ToString().ToLowerInvariant(),
                options.Seed,
                options.Runs,
                upgrades = new[] { options.StartCountLevel, options.IncomeLevel },
                levels = rows.Select(r => new
                {
                    r.Level,
                    r.Runs,
                    r.Wins,
                    r.WinRate,
                    r.WinRateLow,
                    r.WinRateHigh,
                    r.MeanSurvivors,
                    r.MeanCoins,
                    r.MeanGameSeconds,
                    r.MeanPicks,
                    r.Stalled,
                }),
            }, Json));
        }
        else
        {
            WriteTable(output, options, rows);
        }

        var total = simulation.Total;
        // The time comes from Simulation's own clock, so loading the content is not counted: 1200
        // level-runs in 8 s print 150.0 per second. The tiny lower bound keeps a zero time from
        // dividing.
        error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total} level-runs in {elapsed.TotalSeconds:F1} s: {total / Math.Max(elapsed.TotalSeconds, 1e-9):F1} per second with {options.Jobs} {(options.Jobs == 1 ? "job" : "jobs")}"));
        return 0;
    }

    /// <summary>
    /// Formats with the invariant culture, so the decimal sign is a point on any machine. Rates are
    /// fractions turned into percentages here: 0.875 prints as 87.5%.
    /// </summary>
    private static void WriteTable(TextWriter output, SimulationOptions options, IReadOnlyList<LevelStats> rows)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"policy {options.Policy.ToString().ToLowerInvariant()}, seed {options.Seed}, {options.Runs} runs per level, upgrades {options.StartCountLevel},{options.IncomeLevel}; means over all runs"));
        output.WriteLine("level  win rate  95% interval   survivors    coins  seconds  picks  stalled");
        foreach (var r in rows)
        {
            output.WriteLine(string.Create(c, $"{r.Level,5}  {r.WinRate * 100,7:F1}%  {r.WinRateLow * 100,5:F1}-{r.WinRateHigh * 100,5:F1}%  {r.MeanSurvivors,9:F1}  {r.MeanCoins,7:F1}  {r.MeanGameSeconds,7:F1}  {r.MeanPicks,5:F1}  {r.Stalled,7}"));
        }
    }

    /// <summary>
    /// Reads numbers and ranges into a list that keeps the order given, which is also the order of
    /// the rows: 4-6,1 gives 4, 5, 6, 1. One bad part refuses the whole list.
    /// </summary>
    private static IReadOnlyList<int> ParseLevels(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        var levels = new List<int>();
        foreach (var part in text.Split(','))
        {
            var ends = part.Split('-');
            // NumberStyles.None lets in digits only, so signs and spaces fail. A single number has
            // the same first and last end, so 3 becomes the range 3 to 3, while 6-4 is refused.
            // The two Parse calls run only once TryParse has accepted both ends.
            if (ends.Length is 1 or 2 && ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1)
                && int.Parse(ends[0], CultureInfo.InvariantCulture) is var from && int.Parse(ends[^1], CultureInfo.InvariantCulture) is var to && from <= to)
            {
                for (var level = from; level <= to; level++)
                {
                    // A level named twice, as in 1-3,2, is played and shown once, at its first
                    // place.
                    if (!levels.Contains(level))
                    {
                        levels.Add(level);
                    }
                }
            }
            else
            {
                r.AddError($"--levels '{text}' is not a list of levels like 1-12, 3 or 1,4-6");
                return [];
            }
        }

        return levels;
    }

    /// <summary>The game's <c>--autoplay [greedy|random]</c>: the bot plays in the window, greedy when no policy is named.</summary>
    public static Option<AutoplayPolicy?> AutoplayOption() => new("--autoplay")
    {
        Description = "Let the autoplay player play level after level: greedy (the default) or random",
        HelpName = "greedy|random",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => r.Tokens.Count == 0 ? AutoplayPolicy.Greedy : ParsePolicy(r),
    };

    /// <summary>
    /// Compares with the lower-cased enum names instead of using Enum.Parse, which would also take
    /// numbers. Capitals are refused too.
    /// </summary>
    private static AutoplayPolicy ParsePolicy(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        foreach (var policy in Enum.GetValues<AutoplayPolicy>())
        {
            if (text == policy.ToString().ToLowerInvariant())
            {
                return policy;
            }
        }

        // Both --policy and --autoplay use this parser, so the option's name is taken from the
        // parent result. The value returned after an error is only a filler, since a parse error
        // keeps the action from running.
        r.AddError($"{((OptionResult)r.Parent!).Option.Name} '{text}' is not a policy; choose greedy or random");
        return AutoplayPolicy.Greedy;
    }

    /// <summary>
    /// Takes exactly two whole numbers, start count first: 3,2 gives (3, 2), while 3 or 3,2,1 or a
    /// space after the comma is refused.
    /// </summary>
    private static (int, int) ParseUpgrades(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        var parts = text.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start) && start is >= 1 and <= ContentCheck.HighestUpgradeLevel
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var income) && income is >= 1 and <= ContentCheck.HighestUpgradeLevel)
        {
            return (start, income);
        }

        r.AddError($"--upgrades '{text}' must be two upgrade levels from 1 to {ContentCheck.HighestUpgradeLevel}, start count and income rate, like 3,2");
        return (1, 1);
    }

    private static void Check(OptionResult r, bool ok, string message)
    {
        if (!ok)
        {
            r.AddError(message);
        }
    }
}
