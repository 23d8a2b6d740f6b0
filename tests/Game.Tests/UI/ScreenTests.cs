/*
 * Checks the screen template through its buttons and through state and level changes: which screen
 * root is active, what the level titles say, and in which order things happen. Titles change as
 * soon as a level is loaded, while a state's screen root appears when the state is entered, on the
 * next Step. Shown reads the active root from the scene, and game.Journal gives the order of level
 * and screen changes. The restart tests share AfterAFailedLevel, which clears both records so that
 * only the restart is compared.
 */
using Stickmob.Engine.Scene;
using Stickmob.Game.Analytics;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.UI;

public sealed class ScreenTests
{
    /// <summary>
    /// Shown counts only children with these names, so a new screen root has to be added here to be
    /// noticed.
    /// </summary>
    private static readonly string[] ScreenRoots = ["MainMenu", "Gameplay", "Fail", "Success", "Pause"];

    [Fact]
    public void Boot_titles_the_level_before_the_first_frame_and_shows_the_main_menu_in_it()
    {
        var game = new GameFixture().Boot();
        // Titling belongs to the boot, so the labels already read "1" while no screen root is
        // active.
        Assert.All(game.Screens.levelTexts, l => Assert.Equal("1", l.text));
        Assert.Null(Shown(game));

        game.Step();

        Assert.Equal("MainMenu", Shown(game));
        Assert.True(game.Screens.defaultParent!.ActiveSelf);
    }

    [Fact]
    public void Only_the_hint_of_the_chosen_tutorial_is_shown()
    {
        var game = new GameFixture().Start();

        var shown = game.Screens.tutorialReferences.Where(t => t.tutorialObject!.ActiveSelf).Select(t => t.tutorialType);
        // The test chooses no tutorial itself; Swerve comes with the setup, and every other hint
        // has to be inactive.
        Assert.Equal([Enum_Tutorials.Swerve], shown);
    }

    [Fact]
    public void Without_a_hint_for_the_chosen_tutorial_the_default_layer_stays_hidden()
    {
        var game = new GameFixture();
        // The cast makes a type that no hint carries. It is set before Boot because the hint is
        // looked up during the boot, where the exception ends up in game.Errors instead of
        // reaching the test.
        game.UISettings.TutorialType = (Enum_Tutorials)9;
        game.Boot();

        var error = Assert.Single(game.Errors);
        Assert.EndsWith("NullReferenceException: [UITemplate] No tutorial hint for tutorial type : 9", error);
        Assert.False(game.Screens.defaultParent!.ActiveSelf);
    }

    [Fact]
    public void Each_entered_state_shows_its_screen_root_from_the_next_frame()
    {
        var game = new GameFixture().Start();
        var screens = game.Screens;
        (Action Press, string Shown)[] steps =
        [
            (screens.StartLevelButton, "Gameplay"),
            (screens.PauseButton, "Pause"),
            (screens.ResumeButton, "Gameplay"),
            (() => game.Game.SuccessLevel(), "Success"),
            (() => game.Game.SetState(CutSceneState.Instance), "Success"),
            (() => game.Game.FailLevel(), "Fail"),
            (() => screens.RestartButton(true), "MainMenu"),
        ];

        // The steps share one game, so each starts from the state the previous one left and their
        // order matters. The cut scene brings no root of its own, which is why "Success" stays on
        // screen for that step.
        foreach (var (press, shown) in steps)
        {
            press();
            game.Step();
            Assert.Equal(shown, Shown(game));
        }
    }

    [Fact]
    public void Resume_shows_gameplay_at_once_and_again_when_gameplay_is_entered()
    {
        var game = new GameFixture().Start();
        game.Screens.StartLevelButton();
        game.Step();
        game.Screens.PauseButton();
        game.Step();
        game.Journal.Clear();

        game.Screens.ResumeButton();
        // The button swaps the roots itself, before any frame, so the player does not wait for the
        // state change to see gameplay.
        Assert.Equal(["hidden Pause", "shown Gameplay"], game.Journal);
        game.Step();

        // Entering gameplay then hides the root on show and shows its own, even though both are
        // Gameplay here; hence the second pair.
        Assert.Equal(["hidden Pause", "shown Gameplay", "hidden Gameplay", "shown Gameplay"], game.Journal);
    }

    /// <summary>
    /// Columns are naming mode, level name, saved level number and expected title. Name puts "Level
    /// " before the name, Bonus uses the name as it is, and Id ignores the name and shows the
    /// number, so "Level A" with 12 gives "12".
    /// </summary>
    public static TheoryData<Enum_LevelType, string, int, string> Titles => new()
    {
        { Enum_LevelType.Name, "5", 1, "Level 5" },
        { Enum_LevelType.Bonus, "Bonus Cave", 1, "Bonus Cave" },
        { Enum_LevelType.Id, "Level A", 12, "12" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void The_title_follows_the_naming_mode(Enum_LevelType type, string name, int number, string title)
    {
        var game = new GameFixture();
        // Mode, name and number are set before Start because the title is written while the game
        // boots.
        game.Levels[0].levelNameType = type;
        game.Levels[0].levelName = name;
        game.Runtime.Preferences.SetInt("levelnum", number);
        game.Start();

        Assert.All(game.Screens.levelTexts, l => Assert.Equal(title, l.text));
    }

    [Fact]
    public void An_unknown_naming_mode_fails_and_keeps_the_old_title()
    {
        var game = new GameFixture();
        // The undefined mode goes on the second level, so the first one is titled normally and the
        // failure comes only when the button loads the next.
        game.Levels[1].levelNameType = (Enum_LevelType)7;
        game.Start();

        // Here the exception reaches the caller of the button, and the labels keep the first
        // level's "1".
        Assert.Throws<ArgumentOutOfRangeException>(game.Screens.NextLevelButton);

        Assert.All(game.Screens.levelTexts, l => Assert.Equal("1", l.text));
    }

    [Fact]
    public void Next_level_titles_the_new_level_at_once_and_shows_the_main_menu_at_the_next_frame()
    {
        var game = new GameFixture();
        game.Levels[1].levelNameType = Enum_LevelType.Bonus;
        game.Levels[1].levelName = "Treasure";
        game.Start();
        game.Screens.StartLevelButton();
        // The level is won before a frame has passed, so the Step below enters the success state
        // without gameplay having been entered.
        game.Game.SuccessLevel();
        game.Step();

        game.Screens.NextLevelButton();
        Assert.All(game.Screens.levelTexts, l => Assert.Equal("Treasure", l.text));
        // The new title is already in place while the old screen is still up; the main menu needs
        // the Step that follows.
        Assert.Equal("Success", Shown(game));
        game.Step();

        Assert.Equal("MainMenu", Shown(game));
        Assert.False(game.Level.isLevelStarted);
    }

    [Fact]
    public void Restart_with_the_screen_reloads_the_level_into_the_main_menu_unstarted()
    {
        var game = AfterAFailedLevel();

        game.Screens.RestartButton(true);
        game.Step();

        // The reload is complete before the screens change: the old level is destroyed, the new
        // one created and initialized, and only then does Fail give way to the menu.
        Assert.Equal(["destroyed Level A", "created Level A pools=6 sounds=0", "initialized Level A", "hidden Fail", "shown MainMenu"], game.Journal);
        Assert.Equal([AnalyticsReportKind.LevelRestarted], game.Reports.Reports.Select(r => r.Kind));
        Assert.False(game.Level.isLevelStarted);
    }

    [Fact]
    public void Restart_without_the_screen_reloads_the_level_straight_into_gameplay()
    {
        var game = AfterAFailedLevel();
        var raised = StateEvents.Record();

        game.Screens.RestartButton(false);
        game.Step();

        Assert.Equal(["destroyed Level A", "created Level A pools=6 sounds=0", "initialized Level A", "hidden Fail", "shown Gameplay"], game.Journal);
        // Going straight into gameplay also starts the level, and that start is reported before
        // the restart.
        Assert.Equal([AnalyticsReportKind.LevelStarted, AnalyticsReportKind.LevelRestarted], game.Reports.Reports.Select(r => r.Kind));
        // The main menu state must be skipped altogether, not entered and left again within the
        // same frame.
        Assert.DoesNotContain(raised, e => e.StartsWith("MainMenu", StringComparison.Ordinal));
        Assert.True(game.Level.isLevelStarted);
    }

    [Fact]
    public void A_destroyed_screen_template_no_longer_follows_states_or_levels()
    {
        var game = new GameFixture().Start();
        SceneObject.Destroy(game.Screens.SceneObject);

        // Play, success, next level and main menu each give a leftover subscription of the
        // destroyed template a chance to run; the empty error list is the test's only check.
        game.Level.StartLevel();
        game.Step();
        game.Game.SuccessLevel();
        game.Step();
        game.Level.LoadNextLevel();
        game.Game.SetState(MainMenuState.Instance);
        game.Step();

        Assert.Empty(game.Errors);
    }

    private static string? Shown(GameFixture game)
    {
        var shown = game.Screens.SceneObject.Transform.Children
            .Select(c => c.SceneObject)
            .Where(o => ScreenRoots.Contains(o.Name) && o.ActiveSelf)
            .Select(o => o.Name)
            .ToArray();
        // SingleOrDefault would also throw on two active roots, but this assertion names them.
        // With none active the result is null.
        Assert.True(shown.Length <= 1, "more than one screen shown: " + string.Join(", ", shown));
        return shown.SingleOrDefault();
    }

    /// <summary>A game whose first level was started and failed, with its records cleared.</summary>
    private static GameFixture AfterAFailedLevel()
    {
        var game = new GameFixture().Start();
        game.Screens.StartLevelButton();
        game.Step();
        game.Game.FailLevel();
        game.Step();
        // The records are cleared last, once the fail screen is up, so the fixture is returned in
        // the failed state with nothing recorded.
        game.Journal.Clear();
        game.Reports.Clear();
        return game;
    }
}
