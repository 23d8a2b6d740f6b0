/*
 * Checks the analytics sink that writes each report as one JSON object per line to
 * analytics.jsonl. The tests call the sink's report methods, then read the file back and parse
 * each line, or make the file impossible to write and look at the log instead. They share only the
 * temporary folder, which is deleted after each test.
 */
using System.Text.Json;
using Stickmob.Engine.Diagnostics;
using Stickmob.Game.Analytics;

namespace Stickmob.Game.Tests.Analytics;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and no test sees
    /// another's lines.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-analytics-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Each_report_is_one_json_line_with_time_kind_level_completed_and_score()
    {
        // A fixed time lets the test compare the whole timestamp text, including its seven
        // decimals and +00:00 offset.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));
        var sink = new JsonLinesAnalytics(folder, new Log(), clock);

        sink.FirstLevelStarted("1");
        sink.LevelStarted("1");
        sink.LevelFinished("1", true, 100f);
        sink.LevelRestarted("2");
        sink.LevelFinished("2", false, 0f);

        var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"));
        Assert.Equal(5, lines.Length);
        var rows = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.All(rows, r => Assert.Equal("2026-03-04T05:06:07.0000000+00:00", r.GetProperty("time").GetString()));
        Assert.Equal(
            ["first_level_started", "level_started", "level_finished", "level_restarted", "level_finished"],
            rows.Select(r => r.GetProperty("report").GetString()));
        Assert.Equal(["1", "1", "1", "2", "2"], rows.Select(r => r.GetProperty("level").GetString()));
        // Reports without an outcome still carry both properties, as JSON null; GetProperty would
        // throw if they were left out.
        Assert.Equal(JsonValueKind.Null, rows[0].GetProperty("completed").ValueKind);
        Assert.Equal(JsonValueKind.Null, rows[0].GetProperty("score").ValueKind);
        Assert.True(rows[2].GetProperty("completed").GetBoolean());
        Assert.Equal(100f, rows[2].GetProperty("score").GetSingle());
        Assert.False(rows[4].GetProperty("completed").GetBoolean());
        // A score of 0 must be written as a number, so that a lost level differs from a report
        // with no score.
        Assert.Equal(0f, rows[4].GetProperty("score").GetSingle());
    }

    [Fact]
    public void Reports_append_to_the_lines_of_an_earlier_run()
    {
        // Two separate sinks on one folder stand for two runs of the game; the second must not
        // truncate the file.
        new JsonLinesAnalytics(folder, new Log()).LevelStarted("3");
        new JsonLinesAnalytics(folder, new Log()).LevelStarted("4");

        var levels = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("level").GetString());
        Assert.Equal(["3", "4"], levels);
    }

    [Fact]
    public void An_unwritable_file_drops_reports_with_one_warning()
    {
        // A folder where the file should be makes every write fail.
        Directory.CreateDirectory(Path.Combine(folder, "analytics.jsonl"));
        var log = new Log();
        // Drops the log's existing sinks so that messages go only to the one in memory.
        log.ClearSinks();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var sink = new JsonLinesAnalytics(folder, log);

        // Both reports fail to write, yet neither may throw, and the second must not warn again.
        sink.LevelStarted("1");
        sink.LevelFinished("1", true, 100f);

        var warning = Assert.Single(lines.Messages(LogLevel.Warning));
        Assert.Contains("analytics.jsonl", warning);
    }

    /// <summary>
    /// Overriding GetUtcNow alone is enough to fix the time, because TimeProvider derives local
    /// time from it.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
