/*
 * Feeds hostile type names and file names through the ways content can mention them, and expects a
 * ContentException with a fitting message. The constructor plants a file outside the content root
 * and links to it from inside. Two data sources pair names with places, giving 28 type cases and
 * 54 name cases, and each theory writes a small JSON file where needed before it asks the library
 * to load.
 */
using System.Text.Json;
using Stickmob.Engine.Content;

namespace Stickmob.Engine.Tests.Content;

/// <summary>
/// A content file can name only the registered types, by their plain names, and only files
/// inside the content folder: no "..", no absolute or drive paths, no links leading out.
/// </summary>
public sealed class ContentSecurityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so a Test.json written by one case is not seen by
    /// another.
    /// </summary>
    private readonly ContentFolder folder = new(
        ("Resources/Decks/Inside.json", """{ "type": "DeckData" }"""),
        ("Resources/Prefabs/Plain.json", """{ "components": [{ "type": "Slot" }] }"""));

    public ContentSecurityTests()
    {
        var secret = Path.Combine(folder.Outside, "secret.json");
        File.WriteAllText(secret, """{ "type": "DeckData" }""");
        // One link is to a file and one to a directory. The names "Decks/Leak" and "Out/secret"
        // contain no "..", so checking the text of the name is not enough to refuse them.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "Resources", "Decks", "Leak.json"), secret);
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "Resources", "Out"), folder.Outside);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>Every place a file names a type, with {0} for the name; and how the refusal reads.</summary>
    public static TheoryData<string, string, string> TypePlaces
    {
        get
        {
            var places = new TheoryData<string, string, string>();
            var names = new[] { "System.IO.File", "System.Diagnostics.Process, System", "Stickmob.Engine.Tests.Content.Slot", "Slot, Stickmob.Engine.Tests", "Unlisted", "SceneObject", "Component" };
            foreach (var name in names)
            {
                places.Add("""{ "components": [{ "type": {0} }] }""", name, "expected a registered component type");
                places.Add("""{ "type": {0} }""", name, "expected a registered data asset type");
                // The empty ref means the object itself, and it does carry a collider, so the type
                // name is the one thing wrong in this text.
                places.Add("""{ "components": [{ "type": "Walker", "fields": { "body": { "ref": "", "type": {0} } } }, { "type": "SphereCollider" }] }""", name, "expected a registered component type");
                places.Add("""{ "children": [{ "template": "Prefabs/Plain", "overrides": [{ "type": {0}, "fields": {} }] }] }""", name, "expected a registered component type");
            }

            return places;
        }
    }

    public static TheoryData<string, string> NamePlaces
    {
        get
        {
            var places = new TheoryData<string, string>();
            // Names resolve under Resources, so the first two climb out of it even though the
            // resulting path would still lie beneath the content root. They must be refused like
            // the absolute, drive, share and backslash forms.
            var names = new[] { "../Project", "Decks/../../x", "/etc/passwd", "C:/Windows/win", "\\\\server\\share\\x", "Decks\\..\\..\\x", "a\0b", "Out/secret", "Decks/Leak" };
            foreach (var name in names)
            {
                foreach (var place in new[] { "load", "load template", "load folder", "asset field", "template field", "nested template" })
                {
                    places.Add(place, name);
                }
            }

            return places;
        }
    }

    [Theory]
    [MemberData(nameof(TypePlaces))]
    public void A_file_cannot_name_a_type_outside_the_registered_set(string text, string name, string refusal)
    {
        // Serializing adds the quotes and escapes, which is why {0} stands bare in the texts.
        // Replace is used because string.Format would trip over the JSON braces.
        folder.Write("Resources/Test.json", text.Replace("{0}", JsonSerializer.Serialize(name), StringComparison.Ordinal));
        var library = folder.Library();

        // Of the four texts just the data asset one opens with "type"; the others describe objects
        // and must be loaded as templates.
        var error = Assert.Throws<ContentException>(() => text.StartsWith("""{ "type""", StringComparison.Ordinal) ? library.Load<DeckData>("Test") : library.LoadTemplate("Test"));

        Assert.Contains(refusal, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(NamePlaces))]
    public void No_name_reaches_a_file_outside_the_content_folder(string place, string name)
    {
        var quoted = JsonSerializer.Serialize(name);
        var library = folder.Library();
        // The arms that call Loading write Test.json as soon as they are picked, while the load
        // itself waits until the delegate is invoked below.
        Func<object?> load = place switch
        {
            "load" => () => library.Load<DeckData>(name),
            "load template" => () => library.LoadTemplate(name),
            "load folder" => () => library.LoadAll<DeckData>(name),
            "asset field" => Loading(library, $$"""{ "type": "DeckData", "fields": { "next": {{quoted}} } }""", asset: true),
            "template field" => Loading(library, $$"""{ "type": "DeckData", "fields": { "template": { "template": {{quoted}} } } }""", asset: true),
            _ => Loading(library, $$"""{ "children": [{ "template": {{quoted}} }] }""", asset: false),
        };

        // A folder name that is a file's name holds no assets: nothing is read then either.
        if (place == "load folder" && name == "Decks/Leak")
        {
            Assert.Empty((DeckData[])load()!);
            return;
        }

        var error = Assert.Throws<ContentException>(load);

        Assert.Matches("leaves the content folder|links outside the content folder", error.Message);
    }

    private Func<object?> Loading(ContentLibrary library, string text, bool asset)
    {
        folder.Write("Resources/Test.json", text);
        return asset ? () => library.Load<DeckData>("Test") : () => library.LoadTemplate("Test");
    }
}
