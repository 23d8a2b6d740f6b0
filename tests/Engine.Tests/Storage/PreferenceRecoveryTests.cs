/*
 * Opens the preference store over every sort of damaged, missing or leftover file. SaveTwice
 * leaves Newer in the main file and Older in the backup, Apply then damages either one, and the
 * test compares the store's source, values and warnings with what that damage should lead to.
 * AssertKeptAside checks that damaged bytes survive under a .corrupt- name. Two more tests cover
 * repeated damage within one second and the writing back of restored values.
 */
using System.Text;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

/// <summary>Opening over missing, damaged and leftover files: which copy is used, what is said, what is kept.</summary>
public sealed class PreferenceRecoveryTests
{
    private const string Main = "preferences.json";
    private const string Backup = "preferences.json.bak";

    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    public PreferenceRecoveryTests()
    {
        log.ClearSinks();
        log.AddSink(sink);
    }

    /// <summary>
    /// Three groups: None and Reindented are whole copies that must load, Missing leaves nothing to
    /// keep, and the rest must be refused and moved aside.
    /// </summary>
    public enum Damage
    {
        None,
        Missing,
        Empty,
        Truncated,
        Garbled,
        NotJson,
        NotAnObject,
        WrongVersion,
        BadChecksum,
        WrongValueType,
        /// <summary>
        /// The same values with other white space and a byte order mark. It must still load, so the
        /// checksum has to depend on the values and not on the bytes of the file.
        /// </summary>
        Reindented,
    }

    /// <summary>
    /// Each text at the end of a row stands for one warning, in the order they are logged. The last
    /// row has none: with no file and no backup the store starts from the defaults in silence.
    /// </summary>
    [Theory]
    [InlineData(Damage.None, Damage.None, PreferenceSource.File)]
    [InlineData(Damage.Reindented, Damage.None, PreferenceSource.File)]
    [InlineData(Damage.Missing, Damage.None, PreferenceSource.Backup, "preferences.json is missing; restored the values from the backup")]
    [InlineData(Damage.Empty, Damage.None, PreferenceSource.Backup, "preferences.json is damaged (the file is empty); moved it to", "restored the values from the backup")]
    [InlineData(Damage.Truncated, Damage.None, PreferenceSource.Backup, "preferences.json is damaged (not valid JSON:", "restored the values from the backup")]
    [InlineData(Damage.Garbled, Damage.None, PreferenceSource.Backup, "preferences.json is damaged (the file is not UTF-8 text)", "restored the values from the backup")]
    [InlineData(Damage.NotJson, Damage.None, PreferenceSource.Backup, "preferences.json is damaged (not valid JSON:", "restored the values from the backup")]
    [InlineData(Damage.NotAnObject, Damage.None, PreferenceSource.Backup, "preferences.json is damaged ($: expected an object, got array)", "restored the values from the backup")]
    [InlineData(Damage.WrongVersion, Damage.None, PreferenceSource.Backup, "preferences.json is damaged (format version 2 is not supported (this game reads version 1))", "restored the values from the backup")]
    [InlineData(Damage.BadChecksum, Damage.None, PreferenceSource.Backup, "preferences.json is damaged (the checksum does not match the values)", "restored the values from the backup")]
    [InlineData(Damage.WrongValueType, Damage.None, PreferenceSource.Backup, "preferences.json is damaged ($.integers.levelindex: expected a 32-bit integer, got the text \"seven\")", "restored the values from the backup")]
    [InlineData(Damage.Garbled, Damage.Truncated, PreferenceSource.Defaults, "preferences.json is damaged (the file is not UTF-8 text)", "preferences.json.bak is damaged (not valid JSON:", "no readable copy is left; starting from the defaults")]
    [InlineData(Damage.Missing, Damage.BadChecksum, PreferenceSource.Defaults, "preferences.json.bak is damaged (the checksum does not match the values)", "no readable copy is left; starting from the defaults")]
    [InlineData(Damage.Empty, Damage.Missing, PreferenceSource.Defaults, "preferences.json is damaged (the file is empty)", "no readable copy is left; starting from the defaults")]
    [InlineData(Damage.Missing, Damage.Missing, PreferenceSource.Defaults)]
    public void Opening_uses_the_best_whole_copy_and_keeps_every_damaged_one(Damage main, Damage backup, PreferenceSource expected, params string[] warnings)
    {
        using var folder = new TempFolder();
        SaveTwice(folder.Path);
        // Both files must exist by now, as Apply reads before it damages. The result is the bytes
        // that should turn up aside, or null if nothing should.
        var damagedMain = Apply(main, folder.File(Main));
        var damagedBackup = Apply(backup, folder.File(Backup));
        // A leftover of an interrupted save. It must vanish without a warning, even when no other
        // copy can be read.
        File.WriteAllText(folder.File("preferences.json.tmp"), "{\"half a save");

        var store = PreferenceStore.Open(folder.Path, log);

        Assert.Equal(expected, store.Source);
        Assert.Equal(expected switch
        {
            PreferenceSource.File => Newer,
            PreferenceSource.Backup => Older,
            _ => Nothing,
        }, PreferenceValues.Snapshot(store));

        var said = sink.Messages(LogLevel.Warning).ToList();
        // The sink holds nothing but warnings, so no error or information line slipped in.
        Assert.Equal(said.Count, sink.Lines.Count);
        Assert.True(said.Count == warnings.Length, $"warnings:\n{string.Join("\n", said)}");
        var all = string.Join("\n", said);
        // Moves past each match, so every text must be found after the one before it. A right set
        // of warnings in the wrong order fails.
        var at = 0;
        foreach (var fragment in warnings)
        {
            var found = all.IndexOf(fragment, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"expected '{fragment}' (in order) in:\n{all}");
            at = found + fragment.Length;
        }

        Assert.False(File.Exists(folder.File("preferences.json.tmp")));
        AssertKeptAside(folder, Main, damagedMain, said);
        AssertKeptAside(folder, Backup, damagedBackup, said);
    }

    [Fact]
    public void A_file_damaged_twice_in_one_second_is_kept_twice()
    {
        using var folder = new TempFolder();
        // A fixed clock given to both opens, so the two damaged files ask for the same name.
        var second = new DateTime(2026, 12, 22, 23, 30, 35, DateTimeKind.Utc);
        File.WriteAllText(folder.File(Main), "first damage");
        PreferenceStore.Open(folder.Path, log, () => second);
        File.WriteAllText(folder.File(Main), "second damage");
        PreferenceStore.Open(folder.Path, log, () => second);

        // The time written as date and time of day: 23:30:35 on 22 December 2026 becomes
        // 20261222-233035. The second file gets -2 added instead of overwriting the first.
        var stamp = folder.File("preferences.json.corrupt-20261222-233035");
        Assert.Equal("first damage", File.ReadAllText(stamp));
        Assert.Equal("second damage", File.ReadAllText(stamp + "-2"));
    }

    [Fact]
    public void Values_restored_from_the_backup_are_written_back_at_the_next_flush()
    {
        using var folder = new TempFolder();
        SaveTwice(folder.Path);
        File.WriteAllText(folder.File(Main), "garbage");

        var restored = PreferenceStore.Open(folder.Path, log);
        // True although no value was set: the main file has been moved aside, so the restored
        // values still have to be written there.
        Assert.True(restored.HasUnflushedChanges);
        // Disposing does the flush that puts the restored values into the main file.
        restored.Dispose();
        // Drops the warnings of the first open, so the check at the end covers the second one
        // alone.
        sink.Clear();

        var reopened = PreferenceStore.Open(folder.Path, log);
        Assert.Equal(PreferenceSource.File, reopened.Source);
        Assert.Equal(Older, PreferenceValues.Snapshot(reopened));
        Assert.Empty(sink.Lines);
    }

    private static readonly Dictionary<string, string> Nothing = [];

    /// <summary>
    /// Lacks two of Newer's keys and differs in the other three, so values mixed from both copies
    /// would match neither set.
    /// </summary>
    private static readonly Dictionary<string, string> Older = new()
    {
        ["levelindex"] = "i6",
        ["levelnum"] = "i7",
        ["money"] = "f40.25",
    };

    /// <summary>
    /// Apply's WrongValueType edit looks for the levelindex of 7 found here and not in Older, so
    /// that damage can be used on the main file only.
    /// </summary>
    private static readonly Dictionary<string, string> Newer = new()
    {
        ["levelindex"] = "i7",
        ["levelnum"] = "i8",
        ["FirstLevelStarted"] = "i1",
        ["money"] = "f12.5",
        ["playerRank"] = "i1480",
    };

    /// <summary>Leaves the older values in the backup and the newer ones in the file.</summary>
    private void SaveTwice(string folder)
    {
        // The wait makes Older a save of its own. Newer is written when the store is disposed on
        // return, and that save moves Older to the backup.
        using var store = PreferenceStore.Open(folder, log);
        PreferenceValues.Replace(store, Older);
        store.FlushAndWait();
        PreferenceValues.Replace(store, Newer);
    }

    /// <summary>Rewrites or removes the file and returns the damaged bytes that must be kept, or none.</summary>
    private static byte[]? Apply(Damage damage, string path)
    {
        var text = File.ReadAllText(path);
        // Truncated cuts the text in the middle, leaving the JSON unclosed. BadChecksum puts a 9
        // before the number, so a levelnum of 8 becomes 98: still valid JSON of the right type,
        // which only the checksum can tell. For None and Missing the bytes are built but not used.
        var changed = Encoding.UTF8.GetBytes(damage switch
        {
            Damage.None or Damage.Missing or Damage.Garbled => text,
            Damage.Empty => "",
            Damage.Truncated => text[..(text.Length / 2)],
            Damage.NotJson => "saved money: 12.5",
            Damage.NotAnObject => "[1, 2, 3]",
            Damage.WrongVersion => Edit(text, "\"version\": 1", "\"version\": 2"),
            Damage.BadChecksum => Edit(text, "\"levelnum\": ", "\"levelnum\": 9"),
            Damage.WrongValueType => Edit(text, "\"levelindex\": 7", "\"levelindex\": \"seven\""),
            Damage.Reindented => "\uFEFF" + text.Replace("\n  ", "\n\t\t", StringComparison.Ordinal).Replace(": ", ":", StringComparison.Ordinal),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        });
        // Done on the bytes because 0xFF can occur nowhere in valid UTF-8, so encoding a string
        // could not produce it. The file must have 16 bytes left after its first third, or AsSpan
        // throws.
        if (damage == Damage.Garbled)
        {
            // Bytes that are not even text, in the middle of the file, as a bad sector would leave.
            changed.AsSpan(changed.Length / 3, 16).Fill(0xFF);
        }

        switch (damage)
        {
            case Damage.None:
                return null;
            case Damage.Missing:
                File.Delete(path);
                return null;
            default:
                File.WriteAllBytes(path, changed);
                // A reindented file is rewritten too but counts as whole, so nothing is expected
                // aside.
                return damage == Damage.Reindented ? null : changed;
        }
    }

    /// <summary>
    /// Replace would quietly do nothing if the format changed and the text were gone; the assertion
    /// stops the test from running on an undamaged file.
    /// </summary>
    private static string Edit(string text, string from, string to)
    {
        Assert.Contains(from, text, StringComparison.Ordinal);
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    private static void AssertKeptAside(TempFolder folder, string name, byte[]? damaged, List<string> said)
    {
        // The dot and word right after the name keep the two files apart: the pattern for
        // preferences.json does not match preferences.json.bak.corrupt- names.
        var aside = Directory.GetFiles(folder.Path, name + ".corrupt-*");
        if (damaged is null)
        {
            Assert.Empty(aside);
            return;
        }

        var kept = Assert.Single(aside);
        // The damaged copy must be kept byte for byte, and one of the warnings must give its full
        // path so that it can be found.
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Contains(said, line => line.Contains("moved it to " + kept, StringComparison.Ordinal));
    }
}
