/*
 * Runs the game against preferences in a temporary folder and checks what has reached the disk.
 * Each run opens its own store on that folder, so a later store sees only what an earlier one
 * wrote.
 */
using Stickmob.Engine.Storage;
using Stickmob.Game.Analytics;
using Stickmob.Game.Tests.Fixtures;

namespace Stickmob.Game.Tests.Level;

/// <summary>Level progress in a real preferences file, as a player's install keeps it.</summary>
public sealed class ProgressOnDiskTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each has its own folder, removed
    /// by Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-progress-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void The_first_start_marker_is_on_disk_as_soon_as_the_first_level_is_spawned()
    {
        var game = Game();
        game.Start();
        // Writing happens in the background, so the wait must come before a second store reads the
        // folder.
        Assert.True(game.Runtime.Preferences.WaitForWrites());

        using var other = PreferenceStore.Open(folder, game.Runtime.Log);
        Assert.True(other.HasKey("FirstLevelStarted"));
        Assert.False(game.Runtime.Preferences.HasUnflushedChanges);
    }

    [Fact]
    public void A_level_advanced_and_then_cut_off_is_where_the_next_run_starts()
    {
        var first = Game();
        first.Start();
        first.Level.StartLevel();
        first.Game.SuccessLevel();
        first.Level.LoadNextLevel();

        // Advancing saves at once: the next run finds it even without an orderly exit.
        first.Step();
        Assert.True(first.Runtime.Preferences.WaitForWrites());
        Assert.False(first.Runtime.Preferences.HasUnflushedChanges);

        var second = Game();
        second.Start();
        Assert.Equal("Level B", second.Level.currentLevelObject!.Name);
        Assert.Equal((1, 2), (second.Prefs.LevelIndex, second.Prefs.LevelNumber));
        // The marker saved by the first run suppresses the report at this boot.
        Assert.DoesNotContain(second.Reports.Reports, r => r.Kind == AnalyticsReportKind.FirstLevelStarted);
    }

    /// <summary>
    /// The store must be swapped in before Start, since boot reads the stored progress.
    /// </summary>
    private GameFixture Game()
    {
        var game = new GameFixture();
        game.Runtime.Preferences = PreferenceStore.Open(folder, game.Runtime.Log);
        return game;
    }
}
