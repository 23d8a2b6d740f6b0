/*
 * Checks that the crowd showcase puts blue members where the player's crowd stands and red ones
 * where the enemy's stands, for each age. A child process takes the screenshot, while the test
 * builds the same scene without a window and uses its camera to work out where on the picture to
 * look. The age given to both must agree, or the positions would belong to another scene.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stickmob.Desktop.Hosting;
using Stickmob.Engine.Hosting;
using Tarnwick.Core.Loading;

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
            // Where the showcase's camera shows its crowds, read from the same scene built headless.
            var runtime = new Runtime(1);
            var showcase = CrowdShowcase.Build(runtime, Enum.Parse<AgeTypes>(age), GameBoot.SharedContent);
            var view = SceneCamera.For(runtime);
            var size = new Vector2(image.Width, image.Height);
            // Aims one unit above the crowd's position. Value throws if the camera gives no screen
            // point for it.
            var player = view.WorldToScreen(showcase.playerCrowd!.Transform.Position + new Vector3(0f, 1f, 0f), size)!.Value;
            var enemy = view.WorldToScreen(showcase.enemyCrowd!.Transform.Position + new Vector3(0f, 1f, 0f), size)!.Value;
            // A reach of 160 searches a square up to 320 pixels wide, cut off at the picture's
            // edges.
            var blue = Pixels.Count(image, player, 160, Pixels.IsBlue);
            var red = Pixels.Count(image, enemy, 100, Pixels.IsRed);
            Assert.True(blue > 400, $"{age}: only {blue} blue pixels around the player's crowd at {player}");
            Assert.True(red > 200, $"{age}: only {red} red pixels around the enemy's crowd at {enemy}");
            // Not one pixel of the other side's colour is allowed, so widening a square or
            // loosening a colour test can break this.
            Assert.Equal((0, 0), (Pixels.Count(image, enemy, 100, Pixels.IsBlue), Pixels.Count(image, player, 160, Pixels.IsRed)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
