/*
 * Writes content that is too deep, too wide, too large or not a regular file, and checks which
 * limit stops the load and what the error says. The tests write their files into a shared-per-test
 * ContentFolder, then load through a new library from it. Each input is built so that the limit
 * under test is reached before any other error, and one test loads a chain that just fits.
 */
using System.Diagnostics;
using System.Text;
using Stickmob.Engine.Content;

namespace Stickmob.Engine.Tests.Content;

/// <summary>Content built to exhaust the loader fails with a named error instead of the stack, the memory or the clock.</summary>
public sealed class ContentLimitTests : IDisposable
{
    private readonly ContentFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_chain_of_a_thousand_nested_templates_stops_at_the_nesting_limit_naming_the_chain()
    {
        // The last file names one that is never written, but the limit is reached long before it.
        for (var i = 0; i < 1000; i++)
        {
            folder.Write($"Resources/Chain/{i}.json", $$"""{ "children": [{ "template": "Chain/{{i + 1}}" }] }""");
        }

        var error = Assert.Throws<ContentException>(() => folder.Library().LoadTemplate("Chain/0"));

        // Files 0 to 63 are the 64 allowed, so the error lies in file 63, which asks for a 65th.
        // Of the 65 names the first three and last three are shown, leaving 59.
        Assert.Equal(
            "content/Resources/Chain/63.json: $.children[0].template: files nest more than 64 deep: "
            + "Chain/0 -> Chain/1 -> Chain/2 -> (59 more) -> Chain/62 -> Chain/63 -> Chain/64",
            error.Message);
    }

    [Fact]
    public void A_chain_of_assets_naming_each_other_stops_at_the_same_limit()
    {
        for (var i = 0; i < 500; i++)
        {
            folder.Write($"Resources/Decks/{i}.json", $$"""{ "type": "DeckData", "fields": { "next": "Decks/{{i + 1}}" } }""");
        }

        var error = Assert.Throws<ContentException>(() => folder.Library().Load<DeckData>("Decks/0"));

        Assert.StartsWith("content/Resources/Decks/63.json: $.fields.next: files nest more than 64 deep: Decks/0 -> ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Chains_just_under_the_limit_load()
    {
        for (var i = 0; i < 64; i++)
        {
            // The last file is empty and ends the chain at exactly 64 files.
            folder.Write($"Resources/Chain/{i}.json", i == 63 ? "{}" : $$"""{ "children": [{ "template": "Chain/{{i + 1}}" }] }""");
        }

        var root = folder.Library().LoadTemplate("Chain/0")!;
        var depth = 0;
        // Walks down the first children. 64 files give 64 objects and so 63 steps, which also
        // shows that a nested template adds no extra object of its own.
        for (var t = root.Transform; t.Children.Count > 0; t = t.Children[0])
        {
            depth++;
        }

        Assert.Equal(63, depth);
    }

    [Fact]
    public void Templates_that_nest_each_other_twice_over_stop_before_millions_of_objects()
    {
        // Only 41 files deep, so the nesting limit does not apply. The objects double at each
        // level: 17 levels already make 2^17 - 1 = 131,071, past the 100,000 allowed.
        for (var i = 0; i < 40; i++)
        {
            folder.Write($"Resources/Fan/{i}.json", $$"""{ "children": [{ "template": "Fan/{{i + 1}}" }, { "template": "Fan/{{i + 1}}" }] }""");
        }

        folder.Write("Resources/Fan/40.json", "{}");

        var error = Assert.Throws<ContentException>(() => folder.Library().LoadTemplate("Fan/0"));

        Assert.EndsWith("with its nested templates, this file would hold more than 100,000 objects", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Objects_nested_past_the_json_depth_in_one_file_are_a_named_error()
    {
        var text = new StringBuilder();
        for (var i = 0; i < 10_000; i++)
        {
            // Nothing is ever closed, so the text is also incomplete. The check for "depth" shows
            // that the nesting was refused before the missing end was noticed.
            text.Append("""{ "children": [""");
        }

        folder.Write("Resources/Deep.json", text.ToString());

        var error = Assert.Throws<ContentException>(() => folder.Library().LoadTemplate("Deep"));

        Assert.StartsWith("content/Resources/Deep.json: line 1, column ", error.Message, StringComparison.Ordinal);
        Assert.Contains("depth", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_a_content_file_is_a_named_error_not_a_hang()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("named pipes are Linux files");
        }

        var path = Path.Combine(folder.Root, "Resources", "Levels", "Level 1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var mkfifo = Process.Start("mkfifo", [path]))
        {
            // The pipe must exist before the load starts.
            await mkfifo.WaitForExitAsync(TestContext.Current.CancellationToken);
        }

        // Opening a pipe for reading normally blocks until something writes to it, and nothing
        // does. The load therefore runs on its own task, and the 30 second wait turns a hang into
        // a failed test.
        var load = Task.Run(() => Assert.Throws<ContentException>(() => folder.Library().Load<DeckData>("Levels/Level 1")), TestContext.Current.CancellationToken);
        var error = await load.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);

        Assert.Equal("content/Resources/Levels/Level 1.json: cannot read the file: it is a named pipe, not a regular file", error.Message);
    }

    [Fact]
    public void A_content_file_over_the_size_cap_is_a_named_error()
    {
        // The JSON is valid and the spaces alone fill the allowed size, so the text around them
        // takes it just over and only the size can be refused.
        folder.Write("Resources/Big.json", """{ "type": "DeckData", "fields": { "title": " """ + new string(' ', ContentFile.MaxBytes) + "\" } }");

        var size = new FileInfo(Path.Combine(folder.Root, "Resources", "Big.json")).Length;

        var error = Assert.Throws<ContentException>(() => folder.Library().Load<DeckData>("Big"));

        Assert.Equal($"content/Resources/Big.json: cannot read the file: it is {size:N0} bytes, more than the {ContentFile.MaxBytes:N0} it may be", error.Message);
    }
}
