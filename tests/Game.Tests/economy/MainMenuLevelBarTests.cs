/*
 * Checks the main menu bar that shows the next level's place within a segment of five levels. Each
 * test stores or reaches a level number, lets the menu open, and reduces the four markers to a
 * string of state letters through State. Bar builds the component from templates with colours that
 * no state uses, so a marker that was never painted is noticed.
 */
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using Stickmob.Game.Tests.Fixtures;

namespace Stickmob.Game.Tests.economy;

public sealed class MainMenuLevelBarTests
{
    private static readonly Color Completed = Color.FromHex("#2E7D32");
    private static readonly Color Default = Color.FromHex("#FFFFFF");
    private static readonly Color Current = Color.FromHex("#FFB300");

    // Marker states: P played, C current, A ahead.
    [Theory]
    [InlineData(1, "1 2 3 4", "CAAA", "default")]
    [InlineData(7, "6 7 8 9", "PCAA", "default")]
    [InlineData(10, "6 7 8 9", "PPPP", "current")]
    [InlineData(11, "11 12 13 14", "CAAA", "default")]
    [InlineData(4, "1 2 3 4", "PPPC", "default")]
    [InlineData(5, "1 2 3 4", "PPPP", "current")]
    public void The_bar_numbers_and_colours_the_segment_of_the_next_level(int level, string numbers, string states, string castle)
    {
        var game = new GameFixture();
        // The level is stored before Start so that it is already there when the main menu is
        // entered. Level 7 lies in the segment 6 to 10: 6 is played, 7 current, 8 and 9 ahead, and
        // 10 belongs to the castle.
        game.Runtime.Preferences.SetInt("levelnum", level);
        game.Start();

        var bar = Bar();

        Assert.Equal(numbers, string.Join(' ', bar.texts.Select(t => t.text)));
        Assert.Equal(states, string.Concat(bar.texts.Select(State)));
        Assert.Equal(castle == "current" ? Current : Default, bar.castle!.color);
    }

    [Fact]
    public void The_bar_follows_the_level_number_each_time_the_main_menu_is_entered()
    {
        var game = new GameFixture();
        game.Runtime.Preferences.SetInt("levelnum", 4);
        game.Start();
        var bar = Bar();

        // Winning level 4 moves the number on to 5, the last of the segment, so all four markers
        // turn to played and the castle becomes current.
        game.Level.StartLevel();
        game.Step();
        game.Game.SuccessLevel();
        game.Step();
        game.Screens.NextLevelButton();
        game.Step();

        Assert.Equal("1 2 3 4", string.Join(' ', bar.texts.Select(t => t.text)));
        Assert.Equal("PPPP", string.Concat(bar.texts.Select(State)));
        Assert.Equal(Current, bar.castle!.color);
    }

    /// <summary>
    /// A state is recognised only when the marker's colour and the number's colour both fit. Any
    /// other pair gives '?', which fails the string comparison and shows which marker was wrong.
    /// </summary>
    private static char State(TextLabel label)
    {
        var marker = label.Transform.Parent!.SceneObject.GetComponent<Image>()!.color;
        return (marker, label.color) switch
        {
            var (m, d) when m == Completed && d == Default => 'P',
            var (m, d) when m == Current && d == Default => 'C',
            var (m, d) when m == Default && d == Completed => 'A',
            _ => '?',
        };
    }

    private static MainMenuLevelBar Bar()
    {
        var root = SceneObject.CreateTemplate("LevelBar");
        var bar = root.AddComponent<MainMenuLevelBar>();
        // Five levels per segment but only four numbered markers: the fifth level is represented
        // by the castle image.
        bar.levelPerProgress = 5;
        bar.completedColor = Completed;
        bar.defColor = Default;
        bar.currentColor = Current;
        for (var i = 0; i < 4; i++)
        {
            var marker = SceneObject.CreateTemplate("Marker" + i);
            marker.Transform.SetParent(root.Transform, false);
            // Black is none of the three configured colours, so a marker left unpainted reads as
            // '?' and cannot pass by chance.
            marker.AddComponent<Image>().color = Color.Black;
            var number = SceneObject.CreateTemplate("Number");
            number.Transform.SetParent(marker.Transform, false);
            bar.texts.Add(number.AddComponent<TextLabel>());
        }

        var castle = SceneObject.CreateTemplate("Castle");
        castle.Transform.SetParent(root.Transform, false);
        bar.castle = castle.AddComponent<Image>();
        bar.castle.color = Color.Black;
        // Returns the component on the instantiated copy, since that is the one living in the
        // scene and being painted.
        return SceneObject.Instantiate(root).GetComponent<MainMenuLevelBar>()!;
    }
}
