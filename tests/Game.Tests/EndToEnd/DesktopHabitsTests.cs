/*
 * Drives the shipped game with the Escape key and button clicks, and checks the quit prompt, the
 * pause screen and the request to end the run. What Escape does depends on the state: on the menu
 * it opens and closes the quit prompt, in play it pauses, and on the pause screen it resumes.
 * Quitting shows up as GameExit.Requested, which the tests read while their own process goes on.
 */
using Stickmob.Engine.Input;
using Tarnwick.Core;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.EndToEnd;

public sealed class DesktopHabitsTests
{
    [Fact]
    public void Esc_on_the_main_menu_asks_whether_to_quit_and_esc_again_keeps_playing()
    {
        var game = new PlayedGame();
        var prompt = game.Screens.Transform.Find("Quit Prompt")!.SceneObject;

        game.Press(Key.Escape);
        Assert.True(game.Shown(prompt));
        // The prompt lies over the menu rather than replacing it, so both count as shown.
        Assert.True(game.Shown(game.Screens.mainMenuParent));

        game.Press(Key.Escape);
        Assert.False(game.Shown(prompt));
        Assert.False(GameExit.Requested);
    }

    /// <summary>
    /// One flag serves both checks: Stay closes the prompt without a request, while Quit raises the
    /// request and leaves the prompt up.
    /// </summary>
    [Theory]
    [InlineData("Quit Prompt/Panel/Stay Button", false)]
    [InlineData("Quit Prompt/Panel/Quit Button", true)]
    public void The_quit_prompt_s_buttons_keep_playing_or_ask_the_host_to_end_the_run(string button, bool quits)
    {
        var game = new PlayedGame();
        game.Press(Key.Escape);

        game.Click(button);

        Assert.Equal(quits, GameExit.Requested);
        Assert.Equal(quits, game.Shown(game.Screens.Transform.Find("Quit Prompt")!.SceneObject));
    }

    [Fact]
    public void The_prompt_covers_the_menu_so_a_click_beside_its_panel_does_not_start_the_level()
    {
        var game = new PlayedGame();
        game.Press(Key.Escape);

        // A raw screen position, not a named button: the click has to go to whatever is topmost
        // there, and the prompt must swallow it.
        game.Game.Host.Click(new System.Numerics.Vector2(100, 650));

        Assert.IsType<MainMenuState>(game.Game.CurrentState);
    }

    [Fact]
    public void Esc_during_play_pauses_and_esc_again_resumes()
    {
        var game = new PlayedGame();
        game.Click("MainMenu/Start Button");
        Assert.IsType<GamePlayState>(game.Game.CurrentState);

        game.Press(Key.Escape);
        Assert.IsType<PauseState>(game.Game.CurrentState);
        Assert.True(game.Shown(game.Screens.pauseParent));
        // The clock's scale holds the game still, so it must be back at 1 after resuming or play
        // would stay frozen.
        Assert.Equal(0f, game.Game.Runtime.Clock.TimeScale);

        game.Press(Key.Escape);
        Assert.IsType<GamePlayState>(game.Game.CurrentState);
        Assert.True(game.Shown(game.Screens.gameplayParent));
        Assert.Equal(1f, game.Game.Runtime.Clock.TimeScale);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Restarting_from_the_pause_screen_reloads_the_level_straight_into_running_play()
    {
        var game = new PlayedGame();
        game.Click("MainMenu/Start Button");
        // Kept to prove by reference that the restart builds a new level object instead of reusing
        // this one.
        var before = Tarnwick.Core.Level.LevelBrain.Instance!.currentLevelObject;
        game.Click("Gameplay/Pause Button");

        game.Click("Pause/Panel/Restart Button");
        game.Step();

        Assert.IsType<GamePlayState>(game.Game.CurrentState);
        Assert.True(game.Shown(game.Screens.gameplayParent));
        Assert.Equal(1f, game.Game.Runtime.Clock.TimeScale);
        Assert.NotSame(before, Tarnwick.Core.Level.LevelBrain.Instance!.currentLevelObject);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Quitting_from_the_pause_screen_asks_the_host_to_end_the_run()
    {
        var game = new PlayedGame();
        game.Click("MainMenu/Start Button");
        game.Click("Gameplay/Pause Button");

        game.Click("Pause/Panel/Quit Button");

        Assert.True(GameExit.Requested);
    }
}
