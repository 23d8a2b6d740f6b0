/*
 * Pins down when the state machine leaves and enters states, by stepping a GameFixture frame by
 * frame and comparing the event names that StateEvents.Record collects. SetState raises the exit
 * at once, while the entry waits for the next Step; most expected lists here follow from that
 * split. Tests attach the recorder, or clear it, after their setup steps, so a list holds just the
 * events of the action under test. Tests that call Boot alone begin before the first frame, while
 * those that call Start begin with the main menu already current.
 */
using Stickmob.Engine.Diagnostics;
using Stickmob.Game.Analytics;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.Sounds;
using Tarnwick.Core.States;
using Tarnwick.Core.UI;

namespace Stickmob.Game.Tests.States;

public sealed class StateMachineTests
{
    [Fact]
    public void Boot_has_no_state_until_the_first_frame_which_enters_the_main_menu_once()
    {
        var game = new GameFixture().Boot();
        var raised = StateEvents.Record();
        Assert.Null(game.Game.StateBrain._currentState);

        // The first frame enters the menu and executes it, but raises no MainMenu_OnFixedExecuted.
        // The second frame opens with that event and has no entry events, which shows that entry
        // happens once.
        game.Step();
        Assert.Equal(["MainMenu_OnBeforeEntered", "MainMenu_OnEntered", "MainMenu_OnExecuted", "MainMenu_OnLateExecuted"], raised);

        raised.Clear();
        game.Step();
        Assert.Equal(["MainMenu_OnFixedExecuted", "MainMenu_OnExecuted", "MainMenu_OnLateExecuted"], raised);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Boot_brings_up_sounds_and_pools_before_the_level_is_spawned()
    {
        var game = new GameFixture();
        game.AddSound(new SoundData { audioName = "Music" });
        game.Boot();

        // The counts inside the "created" entry are those at the moment the level is created, so
        // sounds=1 proves that the added sound was registered by then.
        Assert.Equal(["created Level A pools=6 sounds=1", "initialized Level A"], game.Journal);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The bracketed tag tells who notices the gap: GameBrain reports four of the services,
    /// LevelBrain reports PrefsBrain, and without GameBrain it is the request for MainMenuState's
    /// instance that fails.
    /// </summary>
    [Theory]
    [InlineData(typeof(SoundBrain), "[GameBrain] SoundBrain is missing from the scene")]
    [InlineData(typeof(UIBrain), "[GameBrain] UIBrain is missing from the scene")]
    [InlineData(typeof(PoolBrain), "[GameBrain] PoolBrain is missing from the scene")]
    [InlineData(typeof(LevelBrain), "[GameBrain] LevelBrain is missing from the scene")]
    [InlineData(typeof(PrefsBrain), "[LevelBrain] PrefsBrain is missing from the scene")]
    [InlineData(typeof(GameBrain), "[MainMenuState] no instance yet: the GameBrain that builds the states has not been created")]
    public void Boot_names_a_missing_service(Type missing, string message)
    {
        var game = new GameFixture();
        game.Missing.Add(missing);
        game.Boot();

        // Single also demands that one missing service does not set off a chain of further errors;
        // EndsWith leaves room for text ahead of the message.
        var error = Assert.Single(game.Errors);
        Assert.EndsWith(message, error);
    }

    [Fact]
    public void Setting_the_current_state_again_exits_at_once_and_enters_at_the_next_frame()
    {
        var game = new GameFixture().Start();
        var raised = StateEvents.Record();

        game.Game.SetState(MainMenuState.Instance);
        Assert.Equal(["MainMenu_OnExited"], raised);
        // Setting the current state again is treated as a real change, so current and previous end
        // up as the same object.
        Assert.Same(game.Game.StateBrain._currentState, game.Game.StateBrain._previousState);

        raised.Clear();
        game.Step();
        // Fixed execution runs before entry within a frame, so a newly set state gets
        // OnFixedExecuted ahead of its own OnBeforeEntered. A fixed handler cannot assume that
        // entry has already run.
        Assert.Equal(["MainMenu_OnFixedExecuted", "MainMenu_OnBeforeEntered", "MainMenu_OnEntered", "MainMenu_OnExecuted", "MainMenu_OnLateExecuted"], raised);
    }

    [Fact]
    public void Two_changes_before_a_frame_exit_the_first_state_without_entering_it()
    {
        var game = new GameFixture().Start();
        var raised = StateEvents.Record();

        game.Game.SetState(CutSceneState.Instance);
        game.Game.SetState(LevelFailedState.Instance);
        game.Step();

        // The exit goes to whichever state is current, entered or not: CutScene gets OnExited
        // without OnEntered, and still counts as the previous state afterwards.
        Assert.Equal(
            ["MainMenu_OnExited", "CutScene_OnExited", "LevelFailed_OnFixedExecuted", "LevelFailed_OnBeforeEntered", "LevelFailed_OnEntered", "LevelFailed_OnExecuted", "LevelFailed_OnLateExecuted"],
            raised);
        Assert.Same(CutSceneState.Instance, game.Game.StateBrain._previousState);
    }

    [Fact]
    public void Pause_stops_game_time_from_its_entry_until_resume_and_gameplay_is_entered_again()
    {
        var game = new GameFixture().Start();
        game.Level.StartLevel();
        game.Step();
        var raised = StateEvents.Record();

        game.Game.SetState(PauseState.Instance);
        // The scale is still 1 after SetState because time is stopped by the pause state's entry,
        // which needs the next Step.
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        game.Step();
        Assert.Equal(0f, game.Runtime.Clock.TimeScale);
        Assert.Equal(1, raised.Count(e => e == "Pause_OnEntered"));

        raised.Clear();
        var pausedAt = game.Runtime.Clock.Time;
        game.Step(10);
        Assert.Equal(pausedAt, game.Runtime.Clock.Time);
        // Ten paused frames give twenty events, an execute and a late execute each, and no fixed
        // execution, since the clock does not advance.
        Assert.Equal(Enumerable.Repeat("Pause_OnExecuted", 10).SelectMany(e => new[] { e, "Pause_OnLateExecuted" }), raised);
        Assert.DoesNotContain("Pause Exit", game.Log.Messages(LogLevel.Info));

        raised.Clear();
        game.Game.SetState(GamePlayState.Instance);
        // Leaving the pause does its work inside SetState: the log line and the restored time
        // scale are there before another frame runs.
        Assert.Equal(["Pause Exit"], game.Log.Messages(LogLevel.Info));
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        game.Step();
        // Fixed events are filtered out, so the assertion does not depend on whether a fixed step
        // falls into this frame.
        Assert.Equal(
            ["Pause_OnExited", "Gameplay_OnBeforeEntered", "Gameplay_OnEntered", "Gameplay_OnExecuted", "Gameplay_OnLateExecuted"],
            raised.Where(e => !e.EndsWith("_OnFixedExecuted", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_handler_that_removes_itself_mid_raise_completes_and_is_gone_from_the_next_frame()
    {
        var game = new GameFixture().Start();
        game.Level.StartLevel();
        game.Step();
        var calls = new List<string>();
        var gameplay = GamePlayState.Instance;
        void Once()
        {
            gameplay.Gameplay_OnExecuted -= Once;
            calls.Add("once");
        }

        gameplay.Gameplay_OnExecuted += () => calls.Add("first");
        // The handler that removes itself sits between two others, so a raise that skipped its
        // successor or stopped early would lose "last".
        gameplay.Gameplay_OnExecuted += Once;
        gameplay.Gameplay_OnExecuted += () => calls.Add("last");

        game.Step();
        Assert.Equal(["first", "once", "last"], calls);
        calls.Clear();
        game.Step();
        Assert.Equal(["first", "last"], calls);
    }

    [Fact]
    public void Gameplay_executes_only_while_it_is_the_current_state()
    {
        var game = new GameFixture().Start();
        var executed = 0;
        GamePlayState.Instance.Gameplay_OnExecuted += () => executed++;

        game.Step(3);
        Assert.Equal(0, executed);
        game.Level.StartLevel();
        game.Step(3);
        // Three frames give three calls because the frame that enters gameplay also executes it.
        // FailLevel then replaces the state at once, so the count stays at 3.
        Assert.Equal(3, executed);
        game.Game.FailLevel();
        game.Step(3);
        Assert.Equal(3, executed);
    }

    [Theory]
    [InlineData(true, "LevelSuccess_OnEntered", 100f)]
    [InlineData(false, "LevelFailed_OnEntered", 0f)]
    public void A_level_result_enters_its_state_and_reports_the_level_number(bool success, string entered, float score)
    {
        var game = new GameFixture();
        // The saved number has to be in the preferences before Start, so that the level comes up
        // as number 7.
        game.Runtime.Preferences.SetInt("levelnum", 7);
        game.Start();
        game.Level.StartLevel();
        game.Step();
        var raised = StateEvents.Record();
        // Clearing after the level has started keeps earlier reports out of the Single check
        // below.
        game.Reports.Clear();

        if (success)
        {
            game.Game.SuccessLevel();
        }
        else
        {
            game.Game.FailLevel();
        }

        game.Step();
        Assert.Contains(entered, raised);
        var report = Assert.Single(game.Reports.Reports);
        Assert.Equal((AnalyticsReportKind.LevelFinished, "7", success, score), (report.Kind, report.Level, report.Completed!.Value, report.Score!.Value));
    }

    [Fact]
    public void A_second_object_of_a_state_class_leaves_the_instance_on_the_first()
    {
        var game = new GameFixture().Boot();
        var first = MainMenuState.Instance;
        // Constructing another state object must not replace Instance, or callers would hand
        // SetState an object other than the one whose events have subscribers.
        var second = new MainMenuState();

        Assert.NotSame(first, second);
        Assert.Same(first, MainMenuState.Instance);
        Assert.NotNull(game.Game);
    }
}
