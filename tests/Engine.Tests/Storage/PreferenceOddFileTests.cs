/*
 * Puts something unexpected at one of the names the preference store uses, then opens the store
 * and saves again. The constructor first makes two saves, so each test starts with Newer in the
 * main file and Older in the backup, and the values read back show which copy was used. Make
 * builds the odd entry, and the memory sink collects the warnings and errors that the tests check.
 * Two further tests cover a swap that fails and a read-only save, and one checks the position
 * given for broken JSON.
 */
using System.Diagnostics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

/// <summary>Whatever stands at the save's names, opening never hangs or fails, and saving works again.</summary>
public sealed class PreferenceOddFileTests : IDisposable
{
    /// <summary>
    /// The three sets differ in both values, so a snapshot can match only one of them and a mixture
    /// matches none.
    /// </summary>
    private static readonly Dictionary<string, string> Older = new() { ["levelindex"] = "i1", ["money"] = "f3.5" };
    private static readonly Dictionary<string, string> Newer = new() { ["levelindex"] = "i2", ["money"] = "f9.25" };
    private static readonly Dictionary<string, string> Next = new() { ["levelindex"] = "i3", ["money"] = "f12" };

    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    /// <summary>
    /// The first set is flushed by itself so that it becomes a file of its own; the second is saved
    /// when the store is disposed at the end of the constructor, which turns the first into the
    /// backup. Without the wait both could end up in one save, leaving no backup.
    /// </summary>
    public PreferenceOddFileTests()
    {
        log.ClearSinks();
        log.AddSink(sink);
        using var store = PreferenceStore.Open(folder.Path, log);
        PreferenceValues.Replace(store, Older);
        store.FlushAndWait();
        PreferenceValues.Replace(store, Newer);
    }

    public void Dispose() => folder.Dispose();

    public enum Oddity
    {
        Folder,
        NamedPipe,
        LinkToEndlessDevice,
        LinkToNothing,
        /// <summary>
        /// A regular file that is too long, so it is reported as damaged and not as the wrong kind
        /// of file.
        /// </summary>
        Oversized,
    }

    [Theory]
    [InlineData("preferences.json", Oddity.Folder, PreferenceSource.Backup, "the save", "is a folder, not a regular file")]
    [InlineData("preferences.json", Oddity.NamedPipe, PreferenceSource.Backup, "the save", "is a named pipe, not a regular file")]
    [InlineData("preferences.json", Oddity.LinkToEndlessDevice, PreferenceSource.Backup, "the save", "is a character device, not a regular file")]
    [InlineData("preferences.json", Oddity.LinkToNothing, PreferenceSource.Backup, "the save", "is a link to nothing")]
    [InlineData("preferences.json", Oddity.Oversized, PreferenceSource.Backup, "is damaged", "more than the 1,048,576 it may be")]
    [InlineData("preferences.json.bak", Oddity.Folder, PreferenceSource.File, "the backup", "is a folder")]
    [InlineData("preferences.json.bak", Oddity.NamedPipe, PreferenceSource.File, "the backup", "is a named pipe")]
    [InlineData("preferences.json.tmp", Oddity.Folder, PreferenceSource.File, "the unfinished save", "is a folder")]
    [InlineData("preferences.json.tmp", Oddity.NamedPipe, PreferenceSource.File, "the unfinished save", "is a named pipe")]
    [InlineData("preferences.json.bak.tmp", Oddity.Folder, PreferenceSource.File, "the unfinished backup", "is a folder")]
    public async Task Anything_but_a_regular_file_at_a_name_is_moved_aside_and_saving_works_again(string name, Oddity oddity, PreferenceSource expected, string what, string said)
    {
        // The "or" belongs to the pattern and binds before &&: either of the two kinds is skipped
        // when not on Linux.
        if (oddity is Oddity.NamedPipe or Oddity.LinkToEndlessDevice && !OperatingSystem.IsLinux())
        {
            Assert.Skip("named pipes and /dev/zero are Linux files");
        }

        var path = folder.File(name);
        // Does nothing for the two .tmp names, which finished saves do not leave behind.
        File.Delete(path);
        Make(oddity, path);

        // A plain open of a named pipe waits for a writer for ever: the open must not.
        var store = await Task.Run(() => PreferenceStore.Open(folder.Path, log), TestContext.Current.CancellationToken)
            .WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);

        Assert.Equal(expected, store.Source);
        Assert.Equal(expected == PreferenceSource.Backup ? Older : Newer, PreferenceValues.Snapshot(store));
        // The odd entry is reported first; when the main file is the odd one, a message about the
        // backup may follow.
        var warning = sink.Messages(LogLevel.Warning).First();
        Assert.Contains(what, warning, StringComparison.Ordinal);
        Assert.Contains(said, warning, StringComparison.Ordinal);
        Assert.Contains($"moved it to {path}.corrupt-", warning, StringComparison.Ordinal);
        // Looks for entries of any kind, since what was moved may be a folder, a pipe or a link.
        Assert.Single(Directory.EnumerateFileSystemEntries(folder.Path, name + ".corrupt-*"));

        // A full round trip: the name must be free again for the save, and a new store must read
        // the values back.
        PreferenceValues.Replace(store, Next);
        Assert.True(store.FlushAndWait());
        store.Dispose();
        Assert.Equal(Next, PreferenceValues.Snapshot(PreferenceStore.Open(folder.Path, log)));
        Assert.Empty(sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_swap_that_fails_leaves_the_file_and_its_backup_as_they_were()
    {
        var main = File.ReadAllBytes(folder.File("preferences.json"));
        var backup = File.ReadAllBytes(folder.File("preferences.json.bak"));
        var store = PreferenceStore.Open(folder.Path, log);
        // Fails the save at the last moment before the new file takes the old one's place, when
        // the preparations are already done.
        store.FlushHook = step =>
        {
            if (step == FlushStep.BeforeReplace)
            {
                throw new IOException("Operation not permitted");
            }
        };
        PreferenceValues.Replace(store, Next);

        Assert.False(store.FlushAndWait());
        Assert.Equal(main, File.ReadAllBytes(folder.File("preferences.json")));
        Assert.Equal(backup, File.ReadAllBytes(folder.File("preferences.json.bak")));
        // The half-made backup must be cleared away as well, or it would be left over for the next
        // open.
        Assert.False(File.Exists(folder.File("preferences.json.bak.tmp")));
        Assert.Contains("Operation not permitted", Assert.Single(sink.Messages(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_marked_read_only_is_replaced_with_one_warning()
    {
        var path = folder.File("preferences.json");
        File.SetAttributes(path, FileAttributes.ReadOnly);
        var store = PreferenceStore.Open(folder.Path, log);
        // Each round changes the value and so makes a real save. All three must succeed, yet the
        // read-only mark is mentioned just once.
        for (var money = 1; money <= 3; money++)
        {
            store.SetFloat("money", money);
            Assert.True(store.FlushAndWait());
        }

        Assert.Contains("was marked read-only", Assert.Single(sink.Messages(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Equal(3f, PreferenceStore.Open(folder.Path, log).GetFloat("money"));
    }

    [Fact]
    public void Broken_json_is_placed_by_its_line_counted_from_one()
    {
        File.WriteAllText(folder.File("preferences.json"), "{\n  \"version\": 1,\n  oops\n}\n");
        PreferenceStore.Open(folder.Path, log);

        Assert.Contains("not valid JSON: line 3, column 3:", sink.Messages(LogLevel.Warning).First(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The path must be free: the caller deletes the regular file first.
    /// </summary>
    private static void Make(Oddity oddity, string path)
    {
        switch (oddity)
        {
            case Oddity.Folder:
                // The inner folder makes this one non-empty, so a plain, non-recursive delete
                // could not get rid of it.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Oddity.NamedPipe:
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    // The pipe exists only once the command has ended, and the store is opened
                    // right after.
                    mkfifo.WaitForExit();
                }

                break;
            case Oddity.LinkToEndlessDevice:
                // Reading this device never reaches an end, so a store that read the whole file
                // before checking its kind would not return.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Oddity.LinkToNothing:
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case Oddity.Oversized:
                // One byte over the limit, 1,048,577 in all, the smallest size that must be
                // refused.
                File.WriteAllBytes(path, new byte[PreferenceFile.MaxBytes + 1]);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(oddity));
        }
    }
}
