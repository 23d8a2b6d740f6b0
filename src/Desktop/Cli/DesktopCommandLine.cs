/*
 * Turns the argument array into one call of a supplied delegate, or into error lines and exit code
 * 2. Build declares the options with their parsers and validators, ties them to a GameOptions or
 * BenchOptions inside each command's action, and attaches the other subcommands. Run parses first
 * and invokes only when no error was recorded, so the actions read option values without checking
 * them again. An option left out reaches its action as null or false, and the fallback is chosen
 * there or later by the receiver.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Stickmob.Desktop.Tools;

namespace Stickmob.Desktop.Cli;

/// <summary>
/// The executable's command line: the game window by default (or a showcase scene in it),
/// <c>bench-render</c> for the crowd drawing benchmark. Bad arguments give one clear message and exit code 2.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// DesktopHost returns this too when there is no display, so 2 also covers a run refused before
    /// it began.
    /// </summary>
    public const int BadArguments = 2;

    /// <summary>Parses <paramref name="args"/> and runs the chosen command with the given actions.</summary>
    public static int Run(string[] args, Func<GameOptions, int> game, Func<BenchOptions, int> bench, TextWriter output, TextWriter error)
    {
        var root = Build(game, bench);
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // A queue, because each error about a stray word takes the next unmatched token from
            // it; this relies on both lists being in the same order.
            var unknown = new Queue<string>(result.UnmatchedTokens);
            foreach (var problem in result.Errors)
            {
                error.WriteLine($"stickmob: {InOurWords(problem, unknown)}; see --help");
            }

            return BadArguments;
        }

        // With the library's handler off, an exception thrown by an action reaches the caller of
        // Run instead of being turned into an exit code.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    // The parser's own messages for a missing value and a stray word, said the way the rest are.
    private static string InOurWords(ParseError problem, Queue<string> unknown)
    {
        // An option result without tokens means the option was named and nothing followed it: a
        // trailing --seed becomes "--seed needs a value". The prefix test leaves other errors on
        // such an option in their own words.
        if (problem.SymbolResult is OptionResult { Tokens.Count: 0 } missing && problem.Message.StartsWith("Required argument missing", StringComparison.Ordinal))
        {
            return $"{missing.Option.Name} needs a value";
        }

        // This depends on the library's English wording; a message worded otherwise, or an empty
        // queue, falls through to the library's own text.
        if (problem.Message.StartsWith("Unrecognized command or argument", StringComparison.Ordinal) && unknown.TryDequeue(out var word))
        {
            return $"'{word}' is not an option or a command";
        }

        return problem.Message;
    }

    private static RootCommand Build(Func<GameOptions, int> game, Func<BenchOptions, int> bench)
    {
        var seed = NumberOptions.Whole("--seed", "Seed of the game's random source, for a reproducible run", "N");
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and settings", HelpName = "DIR" };
        dataDir.Validators.Add(NotBlank);
        var size = SizeOption("--size", "Window size, for example 1280x720");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window at --at seconds of game time, then exit", HelpName = "FILE" };
        // A blank path is reported by NotBlank alone, since PngInExistingFolder returns silently
        // for it, so the user gets one line and not two.
        screenshot.Validators.Add(NotBlank);
        screenshot.Validators.Add(PngInExistingFolder);
        var at = NumberOptions.Real("--at", "Game time of the screenshot, in seconds", "SECONDS", 0f);
        var frames = NumberOptions.Whole("--frames", "Exit after this many frames", "N", 1);
        var level = NumberOptions.Whole("--level", "Play from the Nth level of the play order, with fresh progress kept in memory only: saved progress is left alone", "N", 1);
        var showcase = new Option<string?>("--showcase") { Description = $"Open a scene to look at instead of the game: {string.Join(", ", GameOptions.Showcases)}", HelpName = "NAME" };
        // The ordinal comparison makes the name case-sensitive: "crowds" passes, "Crowds" is
        // refused with the list of names.
        showcase.Validators.Add(r => Check(
            r,
            GameOptions.Showcases.Contains(r.GetValueOrDefault<string?>(), StringComparer.Ordinal),
            $"--showcase '{r.GetValueOrDefault<string?>()}' is not a showcase; choose {string.Join(", ", GameOptions.Showcases)}"));
        var age = new Option<AgeTypes?>("--age")
        {
            Description = $"The age the showcase dresses its stickmen in: {string.Join(", ", Enum.GetNames<AgeTypes>())}",
            HelpName = "AGE",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // The name check has to come before Enum.Parse, which also accepts numbers:
                // without it "--age 0" would pass as an age.
                if (Enum.GetNames<AgeTypes>().Contains(text, StringComparer.Ordinal))
                {
                    return Enum.Parse<AgeTypes>(text);
                }

                r.AddError($"--age '{text}' is not an age; choose {string.Join(", ", Enum.GetNames<AgeTypes>())}");
                return null;
            },
        };

        var autoplay = SimulateCommand.AutoplayOption();
        var root = new RootCommand("Stickmob: lead your crowd of stickmen against the enemy's.")
        {
            seed, dataDir, size, fullscreen, screenshot, at, frames, level, showcase, age, autoplay,
        };
        // These rules between options look at presence, not value: GetResult gives null for an
        // option that was not typed, so even "--at 0" without a screenshot is refused.
        root.Validators.Add(r =>
        {
            if (r.GetResult(at) is not null && r.GetResult(screenshot) is null)
            {
                r.AddError("--at needs --screenshot FILE");
            }

            if (r.GetResult(age) is not null && r.GetResult(showcase) is null)
            {
                r.AddError("--age needs --showcase crowds");
            }

            if (r.GetResult(level) is not null && r.GetResult(showcase) is not null)
            {
                r.AddError("--level starts the game, not a showcase; use one or the other");
            }
        });
        // Values are looked up by option object, so a new option must be created, listed in the
        // root command and copied here. Size stays null when not typed, which lets the host use
        // the remembered size; a screenshot without --at gets 0 and is due from the first frame.
        root.SetAction(r => game(new GameOptions
        {
            Seed = r.GetValue(seed),
            DataDir = r.GetValue(dataDir),
            Size = r.GetValue(size),
            Fullscreen = r.GetValue(fullscreen),
            Screenshot = r.GetValue(screenshot),
            ScreenshotAt = r.GetValue(at) ?? 0f,
            Frames = r.GetValue(frames),
            Level = r.GetValue(level),
            Showcase = r.GetValue(showcase),
            Age = r.GetValue(age) ?? AgeTypes.Cave,
            Autoplay = r.GetValue(autoplay),
        }));

        var members = NumberOptions.Whole("--members", "Stickmen to draw (default 4000)", "N", 1, 100_000);
        // With aboveMin zero itself is refused, while 0.5 and 3600 are accepted.
        var seconds = NumberOptions.Real("--seconds", "How long to measure, in seconds (default 10)", "SECONDS", 0f, 3600f, aboveMin: true);
        var naive = new Option<bool>("--naive") { Description = "Draw every part by itself (the baseline)" };
        // Shares its name with the root's --size but is a separate object, so the benchmark's
        // action must read this one.
        var benchSize = SizeOption("--size", "Window size");
        var benchShot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last measured frame", HelpName = "FILE" };
        benchShot.Validators.Add(NotBlank);
        benchShot.Validators.Add(PngInExistingFolder);
        var impostorDistance = NumberOptions.Real("--impostor-distance", $"Camera distance beyond which members become impostors (default {BenchOptions.DefaultImpostorDistance})", "UNITS", 0f, 10_000f);
        var still = new Option<bool>("--still") { Description = "Hold every member in one pose" };
        var benchCommand = new Command("bench-render", "Draw a crowd of posed stickmen on the platform and report frame times")
        {
            members, seconds, naive, benchSize, benchShot, impostorDistance, still,
        };
        // The fallbacks 4000 and 10 are repeated in the help texts above and must change together
        // with them; the impostor distance takes both from one constant.
        benchCommand.SetAction(r => bench(new BenchOptions(
            r.GetValue(members) ?? 4000, r.GetValue(seconds) ?? 10f, r.GetValue(naive), r.GetValue(benchSize) ?? WindowSize.Default,
            r.GetValue(benchShot), r.GetValue(impostorDistance) ?? BenchOptions.DefaultImpostorDistance, r.GetValue(still))));
        root.Add(benchCommand);
        root.Add(WriteSchemasCommand.Build());
        root.Add(CheckContentCommand.Build());
        root.Add(SimulateCommand.Build());
        return root;
    }

    /// <summary>
    /// The nullable type keeps "not typed" (null) apart from a size, so each action can choose its
    /// own fallback.
    /// </summary>
    private static Option<WindowSize?> SizeOption(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "WxH",
        CustomParser = r =>
        {
            if (WindowSize.TryParse(r.Tokens.Count == 1 ? r.Tokens[0].Value : "", out var parsed, out var problem))
            {
                return parsed;
            }

            r.AddError(problem);
            return null;
        },
    };

    /// <summary>
    /// Catches an empty or whitespace-only value, such as a script passes from an unset variable.
    /// </summary>
    private static void NotBlank(OptionResult r)
    {
        if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>()))
        {
            r.AddError($"{r.Option.Name} needs a path");
        }
    }

    /// <summary>
    /// Finds a bad picture path while parsing, before a window opens or a benchmark runs. At most
    /// one error is added, in the order unusable path, wrong ending, missing folder.
    /// </summary>
    private static void PngInExistingFolder(OptionResult r)
    {
        if (r.GetValueOrDefault<string?>() is not { Length: > 0 } path || string.IsNullOrWhiteSpace(path))
        {
            return;
        }

        string full;
        try
        {
            // Resolving against the current directory gives a bare "a.png" a real folder to check;
            // GetDirectoryName on the bare name would return an empty string, which never exists
            // as a folder.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            r.AddError($"--screenshot '{path}' is not a usable path");
            return;
        }

        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            r.AddError($"--screenshot '{path}' must name a .png file");
        }
        else if (Path.GetDirectoryName(full) is { } folder && !Directory.Exists(folder))
        {
            r.AddError($"--screenshot folder '{folder}' does not exist");
        }
    }

    private static void Check(OptionResult r, bool ok, string message)
    {
        if (!ok)
        {
            r.AddError(message);
        }
    }
}
