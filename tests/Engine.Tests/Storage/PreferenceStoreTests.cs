/*
 * Exercises a store of integer and float preferences that lives in memory and can be saved to
 * preferences.json in a folder. The tests that touch the disk open a store on a fresh temporary
 * folder, write to it, then flush or dispose it and open the same folder again, so that a value
 * counts as saved when a second store returns it. Others use a store with no folder to look at
 * change tracking alone. The log and sink are shared by the stores within a test, which lets a
 * test demand silence or one particular error.
 */
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

public sealed class PreferenceStoreTests
{
    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    public PreferenceStoreTests()
    {
        // Clearing has to come before adding, or the test's own sink would be dropped too.
        log.ClearSinks();
        log.AddSink(sink);
    }

    [Fact]
    public void Reading_an_absent_key_gives_the_default_and_creates_nothing()
    {
        using var folder = new TempFolder();
        var store = PreferenceStore.Open(folder.Path, log);
        // Saving an unrelated key makes sure a file exists, so the reopened store shows the two
        // keys missing from real saved data.
        store.SetInt("levelnum", 2);
        store.FlushAndWait();

        Assert.Equal(1, store.GetInt("FirstLevelStarted", 1));
        Assert.Equal(1.5f, store.GetFloat("money", 1.5f));
        Assert.False(store.HasKey("FirstLevelStarted"));
        Assert.False(store.HasKey("money"));
        // The flush left the store clean, so a read that stored its default would show up here.
        Assert.False(store.HasUnflushedChanges);
        store.Dispose();

        var reopened = PreferenceStore.Open(folder.Path, log);
        Assert.False(reopened.HasKey("FirstLevelStarted"));
        Assert.False(reopened.HasKey("money"));
    }

    [Fact]
    public void Integers_and_floats_are_separate_kinds_and_survive_a_reload_as_such()
    {
        using var folder = new TempFolder();
        var store = PreferenceStore.Open(folder.Path, log);
        store.SetInt("levelindex", 3);
        store.SetFloat("money", 3f);

        // A read of the wrong kind gives the caller's default instead of converting: levelindex
        // holds integer 3, yet the float read returns -1. HasKey ignores the kind.
        Assert.Equal(-1f, store.GetFloat("levelindex", -1f));
        Assert.Equal(-1, store.GetInt("money", -1));
        Assert.True(store.HasKey("levelindex"));

        // A key holds one value of one kind, so this float replaces the integer 3 and the integer
        // read falls back to its default.
        store.SetFloat("levelindex", 0.5f);
        Assert.Equal(0, store.GetInt("levelindex", 0));
        Assert.Equal(0.5f, store.GetFloat("levelindex"));
        store.Dispose();

        var reopened = PreferenceStore.Open(folder.Path, log);
        // 3f is a whole number, the case where a float could come back from text as an integer.
        // The -1 shows that it stays a float.
        Assert.Equal(-1, reopened.GetInt("money", -1));
        Assert.Equal(3f, reopened.GetFloat("money"));
        Assert.Equal(-1, reopened.GetInt("levelindex", -1));
        Assert.Equal(0.5f, reopened.GetFloat("levelindex"));
    }

    [Fact]
    public void Extreme_values_and_odd_keys_come_back_exactly()
    {
        var integers = new Dictionary<string, int>
        {
            ["levelindex"] = int.MaxValue,
            ["playerRank"] = int.MinValue,
            [""] = 0,
            ["key with \"quotes\", \\ and \n"] = -1,
            ["ключ ✓"] = 42,
        };
        // These stress the text form of a float: the largest and smallest positive values, a
        // signed zero and fractions with no exact binary form. 16777217 does not fit a float's
        // 24-bit significand, so the literal is already 16777216 before it is stored.
        var floats = new Dictionary<string, float>
        {
            ["money"] = 0.1f,
            ["incraseRate"] = float.MaxValue,
            ["tiny"] = float.Epsilon,
            ["negative zero"] = -0f,
            ["third"] = 1f / 3f,
            ["big"] = 16777217f,
        };
        using var folder = new TempFolder();
        var store = PreferenceStore.Open(folder.Path, log);
        foreach (var (key, value) in integers)
        {
            store.SetInt(key, value);
        }

        foreach (var (key, value) in floats)
        {
            store.SetFloat(key, value);
        }

        store.Dispose();

        var reopened = PreferenceStore.Open(folder.Path, log);
        Assert.Equal(PreferenceSource.File, reopened.Source);
        foreach (var (key, value) in integers)
        {
            // The default 7 is not among the stored values, so a lost key cannot pass as a match.
            Assert.Equal(value, reopened.GetInt(key, 7));
        }

        foreach (var (key, value) in floats)
        {
            // Bits are compared because -0f == 0f is true, which would hide a lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, 7f)));
        }

        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void The_file_is_readable_json_with_the_values_under_their_keys()
    {
        using var folder = new TempFolder();
        // The block's end disposes the store, which writes the file before it is read below.
        using (var store = PreferenceStore.Open(folder.Path, log))
        {
            store.SetInt("levelindex", 3);
            store.SetFloat("money", 120.5f);
        }

        var text = File.ReadAllText(folder.File("preferences.json"));
        Assert.Contains("\"version\": 1", text, StringComparison.Ordinal);
        Assert.Contains("\"levelindex\": 3", text, StringComparison.Ordinal);
        Assert.Contains("\"money\": 120.5", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_cannot_be_saved_is_refused_and_the_old_value_kept(float value)
    {
        var store = new PreferenceStore();
        store.SetFloat("money", 5f);
        // Starts the refused write from a clean store, so the last assertion proves that the
        // refusal did not mark anything as changed.
        store.FlushAndWait();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("money", value));
        Assert.Contains("'money'", error.Message, StringComparison.Ordinal);
        Assert.Equal(5f, store.GetFloat("money"));
        Assert.False(store.HasUnflushedChanges);
    }

    [Fact]
    public void Only_real_changes_count_as_unflushed()
    {
        var store = new PreferenceStore();
        // The steps run on one store and build on each other: levelnum goes from absent to integer
        // 1, then float 1, then absent again. Reordering them changes the expected flags.
        var steps = new (string What, Action<PreferenceStore> Write, bool Unflushed)[]
        {
            ("first write", s => s.SetInt("levelnum", 1), true),
            ("same integer again", s => s.SetInt("levelnum", 1), false),
            ("same number as a float", s => s.SetFloat("levelnum", 1f), true),
            ("delete an absent key", s => s.DeleteKey("money"), false),
            ("delete a present key", s => s.DeleteKey("levelnum"), true),
        };
        foreach (var (what, write, unflushed) in steps)
        {
            // Each step starts clean, so the flag afterwards reflects that step alone.
            Assert.True(store.FlushAndWait());
            write(store);
            Assert.True(store.HasUnflushedChanges == unflushed, $"{what}: expected unflushed = {unflushed}");
        }
    }

    [Fact]
    public void Disposing_flushes_and_then_refuses_writes()
    {
        using var folder = new TempFolder();
        var store = PreferenceStore.Open(folder.Path, log);
        store.SetInt("playerRank", 1400);
        store.Dispose();

        Assert.False(store.HasUnflushedChanges);
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("playerRank", 1));
        Assert.Throws<ObjectDisposedException>(() => store.DeleteKey("playerRank"));
        // Still 1400 on disk, so neither the refused write of 1 nor the refused delete got
        // through.
        Assert.Equal(1400, PreferenceStore.Open(folder.Path, log).GetInt("playerRank"));
    }

    [Fact]
    public void A_refused_save_is_reported_and_kept_for_the_next_flush()
    {
        using var folder = new TempFolder();
        var store = PreferenceStore.Open(folder.Path, log);
        store.SetInt("levelindex", 5);
        // A save goes through this temporary name first. A directory of the same name makes that
        // write fail without touching permissions.
        var blocker = folder.File("preferences.json.tmp");
        Directory.CreateDirectory(blocker);

        Assert.False(store.FlushAndWait());
        Assert.True(store.HasUnflushedChanges);
        var error = Assert.Single(sink.Messages(LogLevel.Error));
        Assert.Contains(folder.File("preferences.json"), error, StringComparison.Ordinal);

        Directory.Delete(blocker);
        // No value is set again here: the failed flush kept the 5 pending, and this one saves it.
        Assert.True(store.FlushAndWait());
        Assert.Equal(5, PreferenceStore.Open(folder.Path, log).GetInt("levelindex"));
    }

    [Fact]
    public void A_runtime_keeps_its_preferences_in_memory_unless_given_a_file()
    {
        var runtime = new Runtime(1);
        Assert.Equal(PreferenceSource.Memory, runtime.Preferences.Source);
        Assert.Null(runtime.Preferences.FilePath);
        runtime.Preferences.SetInt("levelindex", 2);
        Assert.True(runtime.Preferences.FlushAndWait());
        Assert.Equal(2, runtime.Preferences.GetInt("levelindex"));
        // A second runtime has its own store, so it sees the default 0 and not the 2 set above.
        Assert.Equal(0, new Runtime(2).Preferences.GetInt("levelindex"));
    }

    [Fact]
    public void Runtimes_on_two_threads_each_save_their_own_file()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        // Each call builds its own runtime, log and store on its own thread. The seed goes into
        // the values, so a mix-up between the two files would show in the numbers.
        void Play(string folder, int seed)
        {
            var runtime = new Runtime(seed);
            runtime.Log.ClearSinks();
            runtime.Preferences = PreferenceStore.Open(folder, runtime.Log);
            for (var i = 0; i <= 200; i++)
            {
                runtime.Preferences.SetInt("levelindex", seed * 1000 + i);
                runtime.Preferences.SetFloat("money", seed + i * 0.25f);
                runtime.Preferences.Flush();
                runtime.Step(1f / 60f);
            }

            // Disposing saves whatever is still pending, so the file ends with the values of the
            // last pass.
            runtime.Preferences.Dispose();
        }

        Parallel.Invoke(() => Play(first.Path, 1), () => Play(second.Path, 2));

        var one = PreferenceStore.Open(first.Path, log);
        var two = PreferenceStore.Open(second.Path, log);
        // The last pass has i = 200: 1 * 1000 + 200 = 1200 and 1 + 200 * 0.25 = 51 for seed 1, and
        // 2200 and 52 for seed 2. Quarters are exact in binary, so plain equality works.
        Assert.Equal((1200, 51f), (one.GetInt("levelindex"), one.GetFloat("money")));
        Assert.Equal((2200, 52f), (two.GetInt("levelindex"), two.GetFloat("money")));
        Assert.Empty(sink.Lines);
    }
}
