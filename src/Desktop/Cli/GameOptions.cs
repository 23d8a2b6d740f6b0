namespace Stickmob.Desktop.Cli;

/// <summary>How the player (or a test) asked the game window to run.</summary>
public sealed record GameOptions
{
    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    /// <summary>The size asked for on the command line; null means the remembered or default size.</summary>
    public WindowSize? Size { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>PNG to write once <see cref="ScreenshotAt"/> seconds of game time have passed; then the game exits.</summary>
    public string? Screenshot { get; init; }

    public float ScreenshotAt { get; init; }

    /// <summary>Exit after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>The place in the play order to start from (1 is the first level), with progress in memory only; null for the saved progress.</summary>
    public int? Level { get; init; }

    public const string CrowdShowcaseName = "crowds";

    /// <summary>The showcases the window can open instead of the game.</summary>
    public static IReadOnlyList<string> Showcases { get; } = [CrowdShowcaseName];

    /// <summary>A scene to look at instead of the game (one of <see cref="Showcases"/>); null for the game.</summary>
    public string? Showcase { get; init; }

    /// <summary>The age the showcase dresses its stickmen in.</summary>
    public AgeTypes Age { get; init; }

    /// <summary>Lets the autoplay player play, with this policy, instead of the mouse; null for a person.</summary>
    public Stickmob.Game.Autoplay.AutoplayPolicy? Autoplay { get; init; }
}
