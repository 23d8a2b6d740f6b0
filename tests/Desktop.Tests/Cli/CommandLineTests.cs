/*
 * Checks how DesktopCommandLine.Run turns argument words into an exit code, an options record and
 * error text. Parse gives Run two callbacks that store the options they receive and return 0, so a
 * null record means that callback was not reached, and no window opens. Refused command lines must
 * give exit code 2 and a message; accepted ones must give 0 and an options record equal to the one
 * the test builds, so a value landing in the wrong field fails too.
 */
using Stickmob.Desktop.Cli;

namespace Stickmob.Desktop.Tests.Cli;

public sealed class CommandLineTests
{
    private static (int Code, GameOptions? Game, BenchOptions? Bench, string Error) Parse(params string[] args)
    {
        GameOptions? game = null;
        BenchOptions? bench = null;
        var output = new StringWriter();
        var error = new StringWriter();
        // Both callbacks return 0, so the 2 that the tests expect for bad arguments has to come
        // from Run itself.
        var code = DesktopCommandLine.Run(args, g => { game = g; return 0; }, b => { bench = b; return 0; }, output, error);
        return (code, game, bench, error.ToString());
    }

    /// <summary>
    /// 100x100 has the right form and fails on its range, while -1280x720 already fails on its
    /// form. The missing folder is a relative path, so that case relies on no such folder in the
    /// working directory.
    /// </summary>
    [Theory]
    [InlineData("--size", "1280", "WIDTHxHEIGHT")]
    [InlineData("--size", "axb", "WIDTHxHEIGHT")]
    [InlineData("--size", "100x100", "outside")]
    [InlineData("--size", "-1280x720", "WIDTHxHEIGHT")]
    [InlineData("--seed", "many", "many")]
    [InlineData("--frames", "0", "--frames must be at least 1")]
    [InlineData("--frames", "-3", "--frames must be at least 1")]
    [InlineData("--at", "1", "--at needs --screenshot")]
    [InlineData("--screenshot", "shot.bmp", "must name a .png")]
    [InlineData("--screenshot", "no-such-folder-here/shot.png", "does not exist")]
    [InlineData("--data-dir", " ", "--data-dir needs a path")]
    [InlineData("--bogus", "1", "--bogus")]
    [InlineData("--age", "Knight", "--age needs --showcase crowds")]
    public void Bad_arguments_exit_2_and_say_what_is_wrong(string option, string value, string expected)
    {
        var (code, game, _, error) = Parse(option, value);

        Assert.Equal(2, code);
        Assert.Null(game);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case is one string that the test splits at spaces. So "--seed 1 2" arrives as three
    /// words, where 1 is the seed and 2 is left over. 99999999999 has digits only but does not fit
    /// 32 bits, and it gets the same message as letters do.
    /// </summary>
    [Theory]
    [InlineData("--at abc --screenshot shot.png", "--at 'abc' is not a number")]
    [InlineData("--seed abc", "--seed 'abc' is not a whole number")]
    [InlineData("--seed 99999999999", "--seed '99999999999' is not a whole number")]
    [InlineData("--frames x", "--frames 'x' is not a whole number")]
    [InlineData("--level 0", "--level must be at least 1")]
    [InlineData("--level two", "--level 'two' is not a whole number")]
    [InlineData("--level 3 --showcase crowds", "--level starts the game, not a showcase; use one or the other")]
    [InlineData("--size", "--size needs a value")]
    [InlineData("--seed 1 2", "'2' is not an option or a command")]
    [InlineData("bench-render --members lots", "--members 'lots' is not a whole number")]
    [InlineData("bench-render --seconds soon", "--seconds 'soon' is not a number")]
    public void A_bad_value_is_one_line_in_the_game_s_own_words(string args, string expected)
    {
        var (code, game, bench, error) = Parse(args.Split(' '));

        Assert.Equal(2, code);
        Assert.Null(game);
        Assert.Null(bench);
        // The whole error text is compared, so a second message, a stack trace or a missing line
        // end fails here.
        Assert.Equal($"stickmob: {expected}; see --help{Environment.NewLine}", error);
    }

    [Fact]
    public void Two_bad_values_are_two_lines()
    {
        var (code, _, _, error) = Parse("--seed", "y", "--frames", "z");

        Assert.Equal(2, code);
        // TrimEnd drops the last line end, which would otherwise split off an empty third entry.
        // The messages come in the order of the options on the command line.
        Assert.Equal(["stickmob: --seed 'y' is not a whole number; see --help", "stickmob: --frames 'z' is not a whole number; see --help"], error.TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void Help_lists_every_option_and_command()
    {
        var output = new StringWriter();
        // The callbacks return 1 here, so exit code 0 shows that the result did not come from
        // starting the game or the benchmark.
        var code = DesktopCommandLine.Run(["--help"], _ => 1, _ => 1, output, new StringWriter());

        Assert.Equal(0, code);
        foreach (var name in new[] { "--seed", "--data-dir", "--size", "--fullscreen", "--screenshot", "--at", "--frames", "--level", "--showcase", "--age", "bench-render", "write-schemas" })
        {
            Assert.Contains(name, output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_level_to_start_at_reaches_the_game()
    {
        var (code, game, _, _) = Parse("--level", "5");

        Assert.Equal(0, code);
        // Compared by value: Level is 5 and everything else must still have its default.
        Assert.Equal(new GameOptions { Level = 5 }, game);
    }

    /// <summary>
    /// "knight" fails because age names are matched by case. The first case has a valid age, so its
    /// refusal rests on the showcase alone, and the last passes an empty word as the age.
    /// </summary>
    [Theory]
    [InlineData("cards", "Cave", "--showcase 'cards' is not a showcase; choose crowds")]
    [InlineData("crowds", "knight", "--age 'knight' is not an age; choose Cave, Knight, Jedi")]
    [InlineData("crowds", "", "--age '' is not an age")]
    public void Bad_showcase_arguments_exit_2_and_name_the_choices(string showcase, string age, string expected)
    {
        var (code, game, _, error) = Parse("--showcase", showcase, "--age", age);

        Assert.Equal(2, code);
        Assert.Null(game);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// NaN compares false with any number, so a check written as "value &lt;= 0" would let it
    /// through. For the impostor distance the limit lies just below zero: -1 is refused here, while
    /// 0 is accepted in the last test.
    /// </summary>
    [Theory]
    [InlineData("bench-render", "--members", "0")]
    [InlineData("bench-render", "--seconds", "0")]
    [InlineData("bench-render", "--seconds", "NaN")]
    [InlineData("bench-render", "--impostor-distance", "-1")]
    public void Bad_benchmark_arguments_exit_2(string command, string option, string value)
    {
        var (code, _, bench, _) = Parse(command, option, value);

        Assert.Equal(2, code);
        Assert.Null(bench);
    }

    [Fact]
    public void A_negative_screenshot_time_is_refused()
    {
        // The path ends in .png and its folder exists, so the screenshot gives no cause for
        // refusal and the -1 has to.
        var (code, _, _, error) = Parse("--screenshot", Path.Combine(Path.GetTempPath(), "s.png"), "--at", "-1");

        Assert.Equal(2, code);
        Assert.Contains("--at", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_arguments_reach_the_game()
    {
        // The temp folder exists, which the screenshot option demands; the picture itself is not
        // made, as the callback only records the options.
        var shot = Path.Combine(Path.GetTempPath(), "stickmob-shot.png");
        var (code, game, _, error) = Parse("--seed", "42", "--data-dir", "saves", "--size", "1600x900", "--fullscreen", "--screenshot", shot, "--at", "2.5", "--frames", "30");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal(new GameOptions { Seed = 42, DataDir = "saves", Size = new WindowSize(1600, 900), Fullscreen = true, Screenshot = shot, ScreenshotAt = 2.5f, Frames = 30 }, game);
    }

    [Fact]
    public void The_crowd_showcase_takes_its_age()
    {
        var (code, game, _, error) = Parse("--showcase", "crowds", "--age", "Jedi");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal(new GameOptions { Showcase = "crowds", Age = AgeTypes.Jedi }, game);
    }

    [Fact]
    public void No_arguments_open_the_game_with_its_defaults()
    {
        var (code, game, bench, _) = Parse();

        Assert.Equal(0, code);
        Assert.Null(bench);
        Assert.Equal(new GameOptions(), game);
    }

    [Fact]
    public void The_benchmark_takes_its_own_options()
    {
        var (code, game, bench, _) = Parse("bench-render", "--members", "4000", "--seconds", "10", "--naive");

        Assert.Equal(0, code);
        Assert.Null(game);
        // No --size was given, so the size must come out as WindowSize.Default.
        Assert.Equal(new BenchOptions(4000, 10f, true, WindowSize.Default), bench);
    }

    [Fact]
    public void The_benchmark_can_hold_a_pose_and_move_the_impostor_distance()
    {
        var (code, _, bench, _) = Parse("bench-render", "--members", "20", "--still", "--impostor-distance", "0");

        Assert.Equal(0, code);
        // The 10 seconds were not passed and are the default. The distance 0 must arrive as 0, not
        // be taken for a missing value.
        Assert.Equal(new BenchOptions(20, 10f, false, WindowSize.Default, null, 0f, true), bench);
    }
}
