/*
 * Runs the automatic player through the real game without a screen and checks what comes out. The
 * first test boots a whole game, lets an AutoPlayer act until the fourth level's menu, and
 * compares the analytics file with the expected story of three won levels. The second plays one
 * level twice with the same seed, on two threads, and compares the results.
 */
using System.Text.Json;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;
using Stickmob.Game.Analytics;
using Stickmob.Game.Autoplay;
using Tarnwick.Core;
using Tarnwick.Core.Loading;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.Autoplay;

public sealed class AutoplayTests
{
    [Fact]
    public void Autoplay_plays_the_first_three_levels_in_a_row_and_the_analytics_file_tells_it_in_order()
    {
        // The folder is only named here, not created; the GUID keeps test runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "stickmob-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = new HeadlessGame(seed: 1, new PreferenceStore());
            game.Runtime.MakeCurrent();
            // Set before Boot, so that reports made from the start of the game reach this file.
            GameAnalytics.Sink = new JsonLinesAnalytics(folder, game.Runtime.Log);
            game.Boot();
            var player = new AutoPlayer(game.Runtime, CardPolicy.For(AutoplayPolicy.Greedy, 1));

            game.Host.RunUntil(
                () =>
                {
                    player.Act();
                    // The player acts each time the condition is checked. Both parts are needed:
                    // the level number says three levels are done, the state says the game is back
                    // at its menu.
                    return PrefsBrain.Instance!.LevelNumber == 4 && game.CurrentState is MainMenuState;
                },
                maxSeconds: 600f,
                "the fourth level's main menu");

            Assert.Empty(game.Log.Messages(LogLevel.Error));
            // Only a JSON true adds " won", so a lost level and a report without an outcome both
            // show no suffix.
            var reports = File.ReadAllLines(Path.Combine(folder, JsonLinesAnalytics.FileName))
                .Select(line => JsonDocument.Parse(line).RootElement)
                .Select(r => $"{r.GetProperty("report").GetString()} {r.GetProperty("level").GetString()}{(r.GetProperty("completed").ValueKind == JsonValueKind.True ? " won" : "")}");
            Assert.Equal(
                [
                    "first_level_started 1", "level_started 1", "level_finished 1 won",
                    "first_level_started 2", "level_started 2", "level_finished 2 won",
                    "first_level_started 3", "level_started 3", "level_finished 3 won",
                    "first_level_started 4",
                ],
                reports);
            Assert.True(player.Picks >= 3, $"{player.Picks} picks over three levels");
        }
        finally
        {
            // A failure before the first report may leave no folder, and deleting a missing one
            // would throw and hide the real error.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>A level run depends on its seed alone: the same seed plays out the same, wherever it runs.</summary>
    [Fact]
    public void A_level_run_is_the_same_for_the_same_seed_on_another_thread()
    {
        var here = LevelRun.Play(GameBoot.SharedContent, level: 2, seed: 7, AutoplayPolicy.Random);
        LevelRunResult? there = null;
        var thread = new Thread(() => there = LevelRun.Play(GameBoot.SharedContent, level: 2, seed: 7, AutoplayPolicy.Random));
        thread.Start();
        // Waits for the other run to finish, so that its result is set before it is read.
        thread.Join();

        Assert.Equal(here, there);
        // Two runs that both got stuck at the start would also be equal; these checks rule that
        // out.
        Assert.False(here.Stalled);
        Assert.True(here.Picks > 0);
    }
}
