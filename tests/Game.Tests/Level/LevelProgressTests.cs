/*
 * Pins down how the level index and the player-facing level number are stored, advanced and
 * reported, and in which order a level change runs. The fixture has three levels, A to C, and its
 * levels and preferences are altered before boot because boot reads them. Most tests then call
 * LoadNextLevel and compare the stored pair, the spawned level object, and the reports or journal.
 * Reports and journal gather entries from boot on, so tests clear them before the step they
 * examine.
 */
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;
using Stickmob.Engine.Tweening;
using Stickmob.Game.Analytics;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.Level;

namespace Stickmob.Game.Tests.Level;

public sealed class LevelProgressTests
{
    /// <summary>
    /// Defaults come from the read itself: asking for index and number must not write them, so both
    /// keys stay absent.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_index_0_and_number_1_without_creating_keys()
    {
        var game = new GameFixture().Boot();

        Assert.Equal((0, 1), (game.Prefs.LevelIndex, game.Prefs.LevelNumber));
        Assert.False(game.Runtime.Preferences.HasKey("levelindex"));
        Assert.False(game.Runtime.Preferences.HasKey("levelnum"));
    }

    [Fact]
    public void A_fresh_install_spawns_the_first_level_and_marks_the_first_start_once()
    {
        var game = new GameFixture().Start();

        Assert.Equal("Level A", game.Level.currentLevelObject!.Name);
        // The fallback of -1 tells a missing key from the stored value 0; the marker counts by
        // being present, not by being nonzero.
        Assert.Equal(0, game.Runtime.Preferences.GetInt("FirstLevelStarted", -1));
        Assert.Equal([(AnalyticsReportKind.FirstLevelStarted, "1")], Kinds(game));

        game.Level.StartLevel();
        game.Game.SuccessLevel();
        game.Reports.Clear();
        game.Level.LoadNextLevel();

        Assert.Equal((1, 2), (game.Prefs.LevelIndex, game.Prefs.LevelNumber));
        // The stored marker holds back only the report at boot. Advancing sends the same kind
        // again, here with the new number 2.
        Assert.Equal([(AnalyticsReportKind.FirstLevelStarted, "2")], Kinds(game));
    }

    [Fact]
    public void The_first_start_marker_is_sent_once_per_install_not_once_per_run()
    {
        var store = new PreferenceStore();
        var first = new GameFixture();
        first.Runtime.Preferences = store;
        first.Start();

        // A second fixture on the same store stands for a second run of one install; the key
        // written by the first run keeps its report list empty.
        var second = new GameFixture();
        second.Runtime.Preferences = store;
        second.Start();

        Assert.Single(first.Reports.Reports);
        Assert.Empty(second.Reports.Reports);
    }

    /// <summary>
    /// Each row gives the types of levels A to C, then the expected name, index and number after
    /// each of four advances. The number rises when an Id level is left, not when one is entered.
    /// In the second row only A is Id: leaving A gives 2, leaving B and C keeps 2, and leaving A
    /// again gives 3.
    /// </summary>
    public static TheoryData<Enum_LevelType[], string[], int[], int[]> Walks => new()
    {
        {
            [Enum_LevelType.Id, Enum_LevelType.Id, Enum_LevelType.Id],
            ["Level B", "Level C", "Level A", "Level B"],
            [1, 2, 0, 1],
            [2, 3, 4, 5]
        },
        {
            [Enum_LevelType.Id, Enum_LevelType.Name, Enum_LevelType.Bonus],
            ["Level B", "Level C", "Level A", "Level B"],
            [1, 2, 0, 1],
            [2, 2, 2, 3]
        },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Next_level_walks_the_list_with_wrap_around_and_counts_only_id_levels(Enum_LevelType[] types, string[] spawned, int[] indices, int[] numbers)
    {
        var game = new GameFixture();
        for (var i = 0; i < types.Length; i++)
        {
            game.Levels[i].levelNameType = types[i];
        }

        game.Start();
        for (var step = 0; step < spawned.Length; step++)
        {
            // Cleared on each pass so that the assertion sees the report of this advance alone.
            game.Reports.Clear();
            game.Level.LoadNextLevel();
            Assert.Equal(spawned[step], game.Level.currentLevelObject!.Name);
            Assert.Equal((indices[step], numbers[step]), (game.Prefs.LevelIndex, game.Prefs.LevelNumber));
            Assert.Equal([(AnalyticsReportKind.FirstLevelStarted, numbers[step].ToString())], Kinds(game));
            Assert.False(game.Level.isLevelStarted);
        }

        // Four changes must leave one level in the scenes; a second probe would mean an old level
        // was not destroyed.
        Assert.Single(game.Runtime.Scenes.FindAll<LevelProbe>());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Next_level_keeps_the_order_of_a_level_change()
    {
        var game = new GameFixture().Start();
        var order = game.Journal;
        LevelBrain.OnLevelBeforeDestroy += () => order.Add("OnLevelBeforeDestroy");
        LevelBrain.OnLevelDestroyed += () => order.Add("OnLevelDestroyed");
        LevelBrain.OnLevelBeforeInitialize += () => order.Add("OnLevelBeforeInitialize");
        LevelBrain.OnLevelInitialized += () => order.Add("OnLevelInitialized");
        game.Level.StartLevel();
        // Gives the level change an object in use to return, which produces the "pooled" entry at
        // the head of the expected order.
        game.Pool.SpawnObject(Enum_PoolObject.Coin);
        order.Clear();

        game.Level.LoadNextLevel();

        // Spawned objects hang under the level object, so they move back under PoolBrain before
        // the level is destroyed. The new level is created between the two initialize events, and
        // its own initialization comes after OnLevelInitialized.
        Assert.Equal(
            [
                "pooled active=False parent=PoolBrain at=<0, 0, 0>",
                "OnLevelBeforeDestroy",
                "destroyed Level A",
                "OnLevelDestroyed",
                "OnLevelBeforeInitialize",
                "created Level B pools=6 sounds=0",
                "OnLevelInitialized",
                "initialized Level B",
            ],
            order);
    }

    [Fact]
    public void A_level_change_kills_running_tweens_without_completing_them()
    {
        var game = new GameFixture().Start();
        var completed = false;
        Tween.Float(0f, 1f, 1f, _ => { }).OnComplete(() => completed = true);
        // A few frames put the one-second tween in progress, so the level change meets a running
        // tween.
        game.Step(3);

        game.Level.LoadNextLevel();
        // Runs longer than the tween lasts, so a tween that survived the change would have
        // completed by now.
        game.Host.RunSeconds(1.5f);

        Assert.False(completed);
        Assert.Equal(0, game.Runtime.Tweens.RunningCount);
    }

    [Fact]
    public void Boot_raises_only_the_initialize_events()
    {
        var game = new GameFixture();
        var raised = new List<string>();
        LevelBrain.OnLevelStarted += () => raised.Add("started");
        LevelBrain.OnLevelBeforeDestroy += () => raised.Add("before destroy");
        LevelBrain.OnLevelDestroyed += () => raised.Add("destroyed");
        LevelBrain.OnLevelBeforeInitialize += () => raised.Add("before initialize");
        LevelBrain.OnLevelInitialized += () => raised.Add("initialized");

        game.Start();
        game.Level.StartLevel();
        game.Step();

        // No earlier level exists, so the destroy events stay out; OnLevelStarted stays out too,
        // although StartLevel has run.
        Assert.Equal(["before initialize", "initialized"], raised);
    }

    [Fact]
    public void Starting_twice_changes_state_and_reports_once()
    {
        var game = new GameFixture().Start();
        var changes = 0;
        game.Game.StateBrain.OnStateChanged += () => changes++;
        // Drops the first-start report from boot, leaving only what the two StartLevel calls send.
        game.Reports.Clear();

        game.Level.StartLevel();
        game.Level.StartLevel();

        Assert.Equal(1, changes);
        Assert.Equal([(AnalyticsReportKind.LevelStarted, "1")], Kinds(game));
        Assert.True(game.Level.isLevelStarted);
    }

    /// <summary>
    /// With three levels the valid indices are 0 to 2, so 3 is the first value past the end and -1
    /// lies just below the start.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(-1)]
    public void A_stored_index_outside_the_list_starts_over_at_the_first_level(int stored)
    {
        var game = new GameFixture();
        game.Runtime.Preferences.SetInt("levelindex", stored);
        game.Start();

        Assert.Equal("Level A", game.Level.currentLevelObject!.Name);
        Assert.Equal(0, game.Prefs.LevelIndex);
        var warning = Assert.Single(game.Log.Messages(LogLevel.Warning));
        Assert.Equal($"[LevelBrain] Stored level index {stored} is outside the level list (3 levels); starting from index 0", warning);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_empty_level_list_stops_the_boot_with_its_message()
    {
        var game = new GameFixture();
        game.Levels.Clear();
        game.Boot();

        var error = Assert.Single(game.Errors);
        // The boot failure reaches the test as a logged error, not as a thrown exception, and only
        // the end of that log line is compared.
        Assert.EndsWith("InvalidOperationException: [LevelBrain] Level Settings has no levels", error);
    }

    [Fact]
    public void A_next_entry_that_is_none_spawns_nothing_but_moves_the_index()
    {
        var game = new GameFixture();
        game.Levels[1] = null!;
        game.Start();

        game.Level.LoadNextLevel();

        Assert.Equal("Level A", game.Level.currentLevelObject!.Name);
        // The index has already moved to 1 when the empty entry is met, but the number stays 1
        // although the level being left would normally raise it to 2.
        Assert.Equal((1, 1), (game.Prefs.LevelIndex, game.Prefs.LevelNumber));
    }

    /// <summary>
    /// Reduces reports to kind and level text so that they compare by value, in sending order.
    /// </summary>
    private static (AnalyticsReportKind, string)[] Kinds(GameFixture game) =>
        [.. game.Reports.Reports.Select(r => (r.Kind, r.Level))];
}
