/*
 * Plays three levels in a headless game with a real JSON-lines sink, then holds each written line
 * against fixed lists of keys, report names and value kinds. The preferences and the sink are
 * given the same temporary folder, which Dispose deletes. The sink and the game's brains are
 * reached through static members, so the test works on state shared by the whole process.
 */
using System.Text.Json;
using Stickmob.Engine.Storage;
using Stickmob.Game.Analytics;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;

namespace Stickmob.Hardening.Tests.Security;

/// <summary>The analytics file of a played game holds level texts, results and times, and nothing about the player or the machine.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// These are the only keys allowed, and the loop below also reads each of them with
    /// GetProperty, which throws if one is missing. A line must therefore have all five.
    /// </summary>
    private static readonly string[] Keys = ["time", "report", "level", "completed", "score"];
    private static readonly string[] Reports = ["level_started", "level_finished", "level_restarted", "first_level_started"];

    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-analytics-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_played_game_writes_only_level_texts_results_and_times()
    {
        // The game boots first because the sink needs its log, so reports made during the boot do
        // not reach this sink.
        var game = new HeadlessGame(seed: 1, preferences: PreferenceStore.Open(folder, new()), analytics: null).Boot();
        var sink = new JsonLinesAnalytics(folder, game.Runtime.Log);
        GameAnalytics.Sink = sink;
        for (var level = 0; level < 3; level++)
        {
            LevelBrain.Instance!.StartLevel();
            game.Host.Step();
            // The second round is failed and reloaded before it is won, so that the run includes
            // the restart the last assertion asks for.
            if (level == 1)
            {
                GameBrain.Instance!.FailLevel();
                game.Host.Step();
                LevelBrain.Instance!.LoadSameLevel(true, true);
                game.Host.Step();
            }

            GameBrain.Instance!.SuccessLevel();
            game.Host.Step();
            LevelBrain.Instance!.LoadNextLevel();
            game.Host.Step();
        }

        game.Runtime.Preferences.Dispose();
        var lines = File.ReadAllLines(sink.Path);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            using var report = JsonDocument.Parse(line);
            var root = report.RootElement;
            Assert.All(root.EnumerateObject(), p => Assert.Contains(p.Name, Keys));
            Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _), line);
            Assert.Contains(root.GetProperty("report").GetString(), Reports);
            seen.Add(root.GetProperty("report").GetString()!);
            Assert.Matches("^[A-Za-z0-9 ]*$", root.GetProperty("level").GetString());
            // A null passes but must be written out, since an absent property throws.
            Assert.True(root.GetProperty("completed").ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null, line);
            Assert.True(root.GetProperty("score").ValueKind is JsonValueKind.Number or JsonValueKind.Null, line);
            Assert.DoesNotContain(Environment.MachineName, line, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(folder, line, StringComparison.Ordinal);
        }

        // Also keeps an empty file from passing, as the loop would then check nothing. The report
        // "first_level_started" is allowed but not required.
        Assert.Superset(new HashSet<string>(["level_started", "level_finished", "level_restarted"]), seen);
    }
}
