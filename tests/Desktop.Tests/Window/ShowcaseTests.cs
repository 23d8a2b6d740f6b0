using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stickmob.Desktop.Hosting;

namespace Stickmob.Desktop.Tests.Window;

public sealed class ShowcaseTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-showcase-").FullName;

    private string Shot => Path.Combine(folder, "shot.png");

    [Theory]
    [InlineData("Cave")]
    [InlineData("Knight")]
    [InlineData("Jedi")]
    public void The_crowd_showcase_draws_blue_members_at_the_player_crowd_and_red_ones_at_the_enemy_crowd(string age)
    {
        DesktopProcess.SkipWithoutDisplay();

        var (code, _, error) = DesktopProcess.Run(
            ["--showcase", "crowds", "--age", age, "--screenshot", Shot, "--at", 1.5f.ToString(CultureInfo.InvariantCulture), "--size", "1280x720", "--data-dir", Path.Combine(folder, "data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        var image = Raylib.LoadImage(Shot);
        try
        {
            var size = new Vector2(image.Width, image.Height);
            var player = CrowdShowcase.View.WorldToScreen(CrowdShowcase.PlayerCrowdAt + new Vector3(0f, 1f, 0f), size)!.Value;
            var enemy = CrowdShowcase.View.WorldToScreen(CrowdShowcase.EnemyCrowdAt + new Vector3(0f, 1f, 0f), size)!.Value;
            var blue = Count(image, player, 160, IsBlue);
            var red = Count(image, enemy, 100, IsRed);
            Assert.True(blue > 400, $"{age}: only {blue} blue pixels around the player's crowd at {player}");
            Assert.True(red > 200, $"{age}: only {red} red pixels around the enemy's crowd at {enemy}");
            Assert.Equal((0, 0), (Count(image, enemy, 100, IsBlue), Count(image, player, 160, IsRed)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The sides' colours however lit; not the brown of clubs and furs, nor the cyan of blades.
    private static bool IsBlue(Raylib_cs.Color c) => c.B > 120 && c.R < c.B * 0.5f && c.G < c.B * 0.75f;

    private static bool IsRed(Raylib_cs.Color c) => c.R > 120 && c.G < c.R * 0.5f && c.B < c.R * 0.5f;

    // Pixels matching the test in a square of half side reach around a screen point.
    private static int Count(Image image, Vector2 at, int reach, Func<Raylib_cs.Color, bool> test)
    {
        var found = 0;
        for (var y = Math.Max(0, (int)at.Y - reach); y < Math.Min(image.Height, (int)at.Y + reach); y++)
        {
            for (var x = Math.Max(0, (int)at.X - reach); x < Math.Min(image.Width, (int)at.X + reach); x++)
            {
                if (test(Raylib.GetImageColor(image, x, y)))
                {
                    found++;
                }
            }
        }

        return found;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
