using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

/// <summary>A save cut short at any step leaves the complete old values; one whose new file is in, the complete new values.</summary>
public sealed class PreferenceCrashTests
{
    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    public PreferenceCrashTests()
    {
        log.ClearSinks();
        log.AddSink(sink);
    }

    private static readonly Dictionary<string, string> Oldest = new() { ["levelindex"] = "i1", ["money"] = "f1.5" };

    private static readonly Dictionary<string, string> Old = new() { ["levelindex"] = "i2", ["levelnum"] = "i3", ["FirstLevelStarted"] = "i1", ["money"] = "f25.75" };

    private static readonly Dictionary<string, string> New = new() { ["levelindex"] = "i3", ["levelnum"] = "i4", ["money"] = "f0.5", ["playerRank"] = "i1490" };

    private sealed class Crash(string step) : Exception($"crash {step}");

    /// <param name="earlierSaves">0: the crash hits the very first save; 1: a file exists; 2: a file and its backup exist.</param>
    [Theory]
    [InlineData("TempWritten", 0)]
    [InlineData("TempFlushed", 0)]
    [InlineData("BeforeReplace", 0)]
    [InlineData("TempWritten", 1)]
    [InlineData("TempFlushed", 1)]
    [InlineData("BeforeReplace", 1)]
    [InlineData("TempWritten", 2)]
    [InlineData("TempFlushed", 2)]
    [InlineData("BeforeReplace", 2)]
    [InlineData("BeforeBackup", 0)]
    [InlineData("BeforeBackup", 2)]
    [InlineData(null, 0)]
    [InlineData(null, 2)]
    public void Reloading_after_a_save_yields_the_whole_old_or_the_whole_new_values(string? crashAt, int earlierSaves)
    {
        using var folder = new TempFolder();
        var store = PreferenceStore.Open(folder.Path, log);
        var before = earlierSaves == 0 ? [] : Old;
        if (earlierSaves == 2)
        {
            PreferenceValues.Replace(store, Oldest);
            store.FlushAndWait();
        }

        if (earlierSaves > 0)
        {
            PreferenceValues.Replace(store, Old);
            store.FlushAndWait();
        }

        PreferenceValues.Replace(store, New);
        if (crashAt is null)
        {
            Assert.True(store.FlushAndWait());
        }
        else
        {
            // The save runs on this thread, so the crash stops it where a killed process would.
            var step = Enum.Parse<FlushStep>(crashAt);
            var file = new PreferenceFile(folder.Path, () => DateTime.UtcNow);
            Assert.Throws<Crash>(() => file.Save(PreferenceFormat.Write(PreferenceValues.Parse(New)), s =>
            {
                if (s == step)
                {
                    throw new Crash(crashAt);
                }
            }));
        }

        // The crashed store is abandoned, as a killed process would leave it.
        var reloaded = PreferenceStore.Open(folder.Path, log);
        var landed = crashAt is null or "BeforeBackup";
        Assert.Equal(landed ? New : before, PreferenceValues.Snapshot(reloaded));
        Assert.Equal(earlierSaves == 0 && !landed ? PreferenceSource.Defaults : PreferenceSource.File, reloaded.Source);
        Assert.Empty(sink.Lines);
        Assert.False(File.Exists(folder.File("preferences.json.tmp")));
        Assert.False(File.Exists(folder.File("preferences.json.bak.tmp")));

        // And the next save after the restart goes through.
        PreferenceValues.Replace(reloaded, New);
        reloaded.Dispose();
        Assert.Equal(New, PreferenceValues.Snapshot(PreferenceStore.Open(folder.Path, log)));
    }
}
