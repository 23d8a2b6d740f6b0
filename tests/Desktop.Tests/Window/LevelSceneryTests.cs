using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Stickmob.Desktop.Tests.Window;

/// <summary>The first level of each age, as the window shows it: the age's own scenery beside the runway.</summary>
public sealed class LevelSceneryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-scenery-").FullName;

    private string Shot => Path.Combine(folder, "shot.png");

    public static TheoryData<int, string> FirstLevelsOfTheAges => new()
    {
        { 1, "Cave" },
        { 5, "Knight" },
        { 9, "Jedi" },
    };

    [Theory]
    [MemberData(nameof(FirstLevelsOfTheAges))]
    public void The_first_level_of_an_age_stands_in_its_own_scenery(int level, string age)
    {
        DesktopProcess.SkipWithoutDisplay();

        var (code, _, error) = DesktopProcess.Run(
            ["--level", level.ToString(CultureInfo.InvariantCulture), "--screenshot", Shot, "--at", 2f.ToString(CultureInfo.InvariantCulture), "--size", "1280x720", "--data-dir", Path.Combine(folder, "data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        var image = Raylib.LoadImage(Shot);
        try
        {
            // Beside the runway, between the level badge and the upgrade panels of the main menu.
            var looks = new[] { ("Cave", (Func<Color, bool>)IsGrass), ("Knight", IsStone), ("Jedi", IsNight) }
                .ToDictionary(l => l.Item1, l => Pixels.Count(image, new Vector2(100, 200), 80, l.Item2) + Pixels.Count(image, new Vector2(image.Width - 100, 200), 80, l.Item2));
            var found = string.Join(", ", looks.Select(l => $"{l.Key} {l.Value}"));
            Assert.True(looks[age] > 8000, $"{age}: too little of its scenery beside the runway ({found})");
            Assert.All(looks.Where(l => l.Key != age), other => Assert.True(other.Value < looks[age] / 4, $"{age}: looks like {other.Key} ({found})"));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Grass and leaves, however lit.
    private static bool IsGrass(Color c) => c.G > 90 && c.G > c.R * 1.15f && c.G > c.B * 1.3f;

    // Walls, towers and the stone ground: greys with hardly a tint.
    private static bool IsStone(Color c) => c.R is > 80 and < 215 && Math.Abs(c.R - c.G) < 22 && Math.Abs(c.G - c.B) < 22 && Math.Abs(c.R - c.B) < 26;

    // The dark blue of the night ground and plinths, and the glow of the pillars.
    private static bool IsNight(Color c) => (c.R < 90 && c.B > c.R + 15 && c.B < 140) || (c.R < 170 && c.G > 190 && c.B > 220);
}
