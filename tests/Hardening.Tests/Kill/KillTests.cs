using System.Diagnostics;
using System.Globalization;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;

namespace Stickmob.Hardening.Tests.Kill;

/// <summary>
/// The real game, played by its autoplay in one data folder, killed outright at seeded random
/// moments and started again each time: the save it leaves is always whole and never older than
/// the one before. CI kills a few times; set STICKMOB_KILLS (and STICKMOB_KILL_SEED) for more.
/// </summary>
public sealed class KillTests : IDisposable
{
    private const int CiKills = 2;
    private static readonly string[] Progress = ["levelnum", "levelindex", "money", "startCountLevel", "incraseRateLevel", "playerRank"];

    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-kill-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Killing_the_autoplayed_game_at_random_moments_never_damages_or_rolls_back_its_save()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Skip("no display: the game's window needs DISPLAY (run under xvfb-run -a)");
        }

        var kills = Setting("STICKMOB_KILLS") ?? CiKills;
        var random = new Random(Setting("STICKMOB_KILL_SEED") ?? 1);
        var data = Path.Combine(folder, "data");
        var before = new Dictionary<string, float>();
        var recoveries = 0;
        var lost = new List<string>();
        for (var kill = 1; kill <= kills; kill++)
        {
            using (var game = Start(data, seed: kill))
            {
                // A level takes the autoplay about twenty seconds: some kills hit its finish, some its start.
                await Task.Delay(TimeSpan.FromSeconds(2 + random.NextDouble() * 28), TestContext.Current.CancellationToken);
                game.Kill();
                await game.WaitForExitAsync(TestContext.Current.CancellationToken);
            }

            // Whatever moment the kill hit, the file in place is a whole save.
            var save = Path.Combine(data, PreferenceFile.FileName);
            if (File.Exists(save))
            {
                var values = new Dictionary<string, PreferenceValue>();
                Assert.True(PreferenceFormat.TryRead(File.ReadAllBytes(save), values, out var problem), $"kill {kill}: the save in place is damaged: {problem}");
            }

            var (after, source, said) = Restart(data);
            Assert.True(said.Count == 0, $"kill {kill}: the restart said {string.Join("; ", said)}");
            recoveries += source == PreferenceSource.File ? 1 : 0;
            lost.AddRange(RolledBack(before, after).Select(key => $"kill {kill}: {key} went from {before[key]} to {after[key]}"));
            before = after;
        }

        TestContext.Current.TestOutputHelper?.WriteLine($"{kills} kills, {recoveries} restarts from the save, {lost.Count} values lost; reached {string.Join(", ", before.Select(v => $"{v.Key} {v.Value}"))}");
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.Empty(Directory.EnumerateFileSystemEntries(data, "*.corrupt-*"));
    }

    /// <summary>
    /// Money goes down only by a purchase, which raises an upgrade level; the rank only climbs
    /// (its number falls); nothing else goes down.
    /// </summary>
    private static IEnumerable<string> RolledBack(Dictionary<string, float> before, Dictionary<string, float> after)
    {
        var bought = Progress.Where(k => k.EndsWith("Level", StringComparison.Ordinal)).Any(k => after.GetValueOrDefault(k) > before.GetValueOrDefault(k));
        return before.Keys.Where(key => key == "playerRank"
            ? after.GetValueOrDefault(key, float.MaxValue) > before[key]
            : after.GetValueOrDefault(key) < before[key] && !(key == "money" && bought));
    }

    /// <summary>Opens the save as the game's next start does, and reads the progress.</summary>
    private static (Dictionary<string, float> Values, PreferenceSource Source, List<string> Said) Restart(string data)
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.ClearSinks();
        log.AddSink(sink);
        using var store = PreferenceStore.Open(data, log);
        var values = Progress.Where(store.HasKey).ToDictionary(k => k, k => k == "money" ? store.GetFloat(k) : store.GetInt(k));
        return (values, store.Source, [.. sink.Lines.Select(l => l.Message)]);
    }

    private static Process Start(string data, int seed)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Stickmob.Desktop.dll"), "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--size", "640x360", "--data-dir", data })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static int? Setting(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
}
