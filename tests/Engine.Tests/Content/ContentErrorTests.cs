/*
 * Feeds broken content to a ContentLibrary and pins the exact error it raises. Each row of Cases
 * gives the text of one file, the load to try and the full message, and the theory writes that
 * file beside two fixed helper files, loads it and compares. A separate test covers symbolic
 * links, which lead out of the folder without any sign of it in the name. Both use a throw-away
 * ContentFolder, whose Library method registers the types that content may name.
 */
using Stickmob.Engine.Content;

namespace Stickmob.Engine.Tests.Content;

/// <summary>
/// The messages share one shape: the file, the JSON path from its root, then what was expected and
/// what was found. Syntax errors give line and column instead, counted from 1: column 50 in the
/// first row is the quote that opens "speed" after the missing comma. The file named is the one
/// that holds the mistake, not the one asked for, so the nesting cycle is reported in Loop.json. A
/// name refused straight from the caller has no file in front, because no file contains it.
/// </summary>
public sealed class ContentErrorTests
{
    /// <summary>
    /// The file each row fills. Content names leave out the Resources folder and the extension, so
    /// the rows load it as "Levels/Level 3". An object without a name takes the last part, which is
    /// why one message speaks of 'Level 3'.
    /// </summary>
    private const string Level = "Resources/Levels/Level 3.json";

    /// <summary>A name of a megabyte: messages quote only its start.</summary>
    private static readonly string Huge = new('n', 1_000_000);

    /// <summary>Files to write, what to load ("template:" or "asset:" and a name), and the exact message.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        {
            "syntax error",
            """{ "type": "DeckData", "fields": { "deckCount": 2 "speed": 1 } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: line 1, column 50: invalid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'."
        },
        {
            "unknown component type",
            """{ "children": [{ "name": "a", "components": [{ "type": "System.IO.File" }] }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.children[0].components[0].type: expected a registered component type, got \"System.IO.File\""
        },
        {
            "unknown data asset type",
            """{ "type": "Slot" }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.type: expected a registered data asset type, got \"Slot\""
        },
        {
            "unknown field",
            """{ "components": [{ "type": "Slot", "fields": { "needAllEmty": true } }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.components[0].fields.needAllEmty: unknown field: Slot has no authored field 'needAllEmty'"
        },
        {
            "unknown object key",
            """{ "name": "a", "postion": [0, 0, 0] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.postion: unknown key 'postion' (an object has name, tag, layer, active, position, rotation, scale, template, overrides, components, children)"
        },
        {
            "wrong type",
            """{ "children": [{}, {}, { "components": [{ "type": "Board" }, { "type": "Slot", "fields": { "weight": "three" } }] }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.children[2].components[1].fields.weight: expected an integer, got \"three\""
        },
        {
            "fraction for an integer",
            """{ "type": "DeckData", "fields": { "deckCount": 2.5 } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.deckCount: expected an integer, got 2.5"
        },
        {
            "enum member misspelt",
            """{ "type": "DeckData", "fields": { "decks": [[{ "type": "Devide" }]] } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.decks[0][0].type: expected one of Add, Subtract, Multiply, got \"Devide\""
        },
        {
            "enum by number",
            """{ "type": "DeckData", "fields": { "operation": 1 } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.operation: expected one of Add, Subtract, Multiply, got 1"
        },
        {
            "short vector",
            """{ "type": "DeckData", "fields": { "offset": [1, 2] } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.offset: expected [x, y, z], got a list"
        },
        {
            "bad colour",
            """{ "type": "DeckData", "fields": { "tint": "#12345" } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.tint: expected a colour [r, g, b, a] or \"#RRGGBBAA\", got \"#12345\""
        },
        {
            "dangling object reference",
            """{ "components": [{ "type": "Board", "fields": { "slots": [{ "ref": "Slots/Slot 9" }] } }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.components[0].fields.slots[0].ref: dangling reference: nothing at 'Slots/Slot 9' in this template"
        },
        {
            "reference to an object without the component",
            """{ "components": [{ "type": "Board", "fields": { "slots": [{ "ref": "Deck" }] } }], "children": [{ "name": "Deck" }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.components[0].fields.slots[0]: expected an object with a Slot, 'Deck' has none"
        },
        {
            "reference naming a component the object lacks",
            """{ "components": [{ "type": "Walker", "fields": { "body": { "ref": "", "type": "CharacterController" } } }, { "type": "SphereCollider" }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.components[0].fields.body.type: 'Level 3' has no CharacterController"
        },
        {
            "reference naming a component that does not fit the field",
            """{ "components": [{ "type": "Walker", "fields": { "body": { "ref": "", "type": "Walker" } } }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.components[0].fields.body.type: a Walker does not fit a field of type Collider"
        },
        {
            "dangling asset",
            """{ "type": "DeckData", "fields": { "next": "Levels/Level 9" } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.next: dangling reference: no DeckData asset 'Levels/Level 9'"
        },
        {
            "dangling template",
            """{ "children": [{ "template": "Prefabs/Gone" }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.children[0].template: dangling reference: no template 'Prefabs/Gone'"
        },
        {
            "asset of another type",
            """{ "type": "DeckData", "fields": { "next": "Sounds/Hit" } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.next: expected a DeckData asset, 'Sounds/Hit' is a SoundData"
        },
        {
            "nesting cycle",
            """{ "children": [{ "template": "Prefabs/Loop" }] }""",
            "template:Levels/Level 3",
            "content/Resources/Prefabs/Loop.json: $.children[0].children[0].template: nesting cycle: Levels/Level 3 -> Prefabs/Loop -> Levels/Level 3"
        },
        {
            "nesting itself",
            """{ "children": [{ "template": "Levels/Level 3" }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.children[0].template: nesting cycle: Levels/Level 3 -> Levels/Level 3"
        },
        {
            "path escape in a field",
            """{ "type": "DeckData", "fields": { "next": "../../secret" } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.next: '../../secret' leaves the content folder"
        },
        {
            "absolute path in a template name",
            """{ "children": [{ "template": "/etc/passwd" }] }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.children[0].template: '/etc/passwd' leaves the content folder"
        },
        {
            "path escape when loading",
            "{}",
            "asset:../Project",
            "asset name '../Project' leaves the content folder"
        },
        {
            "object reference in a data asset",
            """{ "type": "DeckData", "fields": { "template": { "ref": "x" } } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.template: a data asset has no objects to refer to; name a template with {\"template\": name}"
        },
        {
            "float beyond infinity",
            """{ "type": "DeckData", "fields": { "speed": 1e400 } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.speed: expected a finite number within the range of float, got 1e400"
        },
        {
            "float beyond the float range",
            """{ "type": "DeckData", "fields": { "speed": -1e39 } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.speed: expected a finite number within the range of float, got -1e39"
        },
        {
            "vector element beyond infinity",
            """{ "type": "DeckData", "fields": { "offset": [0, 1e400, 0] } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.offset[1]: expected a finite number within the range of float, got 1e400"
        },
        {
            "colour channel beyond infinity",
            """{ "type": "DeckData", "fields": { "tint": [1, 1, 1, 1e999] } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.tint[3]: expected a finite number within the range of float, got 1e999"
        },
        {
            "integer beyond its type",
            """{ "type": "DeckData", "fields": { "deckCount": 1e20 } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.deckCount: expected an integer from -2147483648 to 2147483647, got 1e20"
        },
        {
            "list integer beyond its type",
            """{ "type": "DeckData", "fields": { "numbers": [1, 4294967296] } }""",
            "asset:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.fields.numbers[1]: expected an integer from -2147483648 to 2147483647, got 4294967296"
        },
        {
            "huge asset name",
            $$"""{ "type": "DeckData", "fields": { "next": "{{Huge}}" } }""",
            "asset:Levels/Level 3",
            $"content/Resources/Levels/Level 3.json: $.fields.next: dangling reference: no DeckData asset '{Huge[..77]}... (1,000,000 characters)'"
        },
        {
            "huge field name",
            $$"""{ "type": "DeckData", "fields": { "{{Huge}}": 1 } }""",
            "asset:Levels/Level 3",
            $"content/Resources/Levels/Level 3.json: $.fields['{Huge[..77]}... (1,000,000 characters)']: unknown field: DeckData has no authored field '{Huge[..77]}... (1,000,000 characters)'"
        },
        {
            "huge template name that leaves the content folder",
            $$"""{ "children": [{ "template": "../{{Huge}}" }] }""",
            "template:Levels/Level 3",
            $"content/Resources/Levels/Level 3.json: $.children[0].template: '../{Huge[..74]}... (1,000,003 characters)' leaves the content folder"
        },
        {
            "unknown layer",
            """{ "layer": "Stikman" }""",
            "template:Levels/Level 3",
            "content/Resources/Levels/Level 3.json: $.layer: expected a layer named in Project.json, got \"Stikman\""
        },
    };

    /// <summary>
    /// Several rows sit on a boundary. -1e39 fits a double but not a float, whose limit is about
    /// 3.4e38, while 1e400 is too large even for a double. 4294967296 is 2 to the power 32 and
    /// would wrap to 0 if it were cut to 32 bits. Long names are quoted by their first 77
    /// characters, three dots and the full length: "../" plus 74 letters makes 77, and the length
    /// becomes 1,000,003. Changing the wording, the key list or the quoting length in the loader
    /// means changing these rows too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_fails_naming_the_file_the_field_and_what_was_expected(string what, string text, string load, string message)
    {
        // The two helper files are written for every row but matter to few. Hit.json is a valid
        // asset of the wrong type for a DeckData field, and Loop.json nests Level 3 again two
        // objects down, which closes the cycle when Level 3 nests it.
        using var folder = new ContentFolder(
            (Level, text),
            ("Resources/Sounds/Hit.json", """{ "type": "SoundData" }"""),
            ("Resources/Prefabs/Loop.json", """{ "children": [{ "name": "inner", "children": [{ "template": "Levels/Level 3" }] }] }"""));
        // Each row gets a new library, so nothing loaded for one row can affect another.
        var library = folder.Library();
        // Keeps what follows the first colon: "asset:Levels/Level 3" gives "Levels/Level 3".
        var name = load[(load.IndexOf(':') + 1)..];

        // Throws accepts this exact exception type only, so a raw JSON or file system exception
        // that escapes the loader fails the row. A load without the asset prefix is taken as a
        // template.
        var error = Assert.Throws<ContentException>(() => load.StartsWith("asset:") ? library.Load<DeckData>(name) : library.LoadTemplate(name));

        // Compares the whole message and, on a mismatch, prints both versions in full under the
        // name of the row.
        Assert.True(message == error.Message, $"{what}:\n  expected {message}\n  actual   {error.Message}");
    }

    /// <summary>
    /// A check of the name alone cannot catch these cases: "Decks/Leak" has no parent step and is
    /// not absolute. The loader has to find out where the path really leads.
    /// </summary>
    [Fact]
    public void A_link_pointing_out_of_the_content_folder_is_refused()
    {
        // A valid asset inside the folder, the target of the one link that must work.
        using var folder = new ContentFolder(("Resources/Decks/Inside.json", """{ "type": "DeckData" }"""));
        // Outside is the parent of the content folder, so this file lies beside the content rather
        // than in it.
        var secret = Path.Combine(folder.Outside, "secret.json");
        // The text is a valid DeckData, so a refusal can only be due to where the file lies.
        File.WriteAllText(secret, """{ "type": "DeckData" }""");
        // Here the file itself is the link.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "Resources", "Decks", "Leak.json"), secret);
        // Here a folder on the way is the link and the file at the end is an ordinary one, so
        // examining only the last part of the path would miss it.
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "Resources", "Out"), folder.Outside);
        // This link stays inside the content folder.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "Resources", "Alias.json"), Path.Combine(folder.Root, "Resources", "Decks", "Inside.json"));
        var library = folder.Library();

        // The wording is "links outside", unlike the "leaves" used for names that escape by their
        // text, so the message tells which check refused the name.
        Assert.Equal("asset name 'Decks/Leak' links outside the content folder", Assert.Throws<ContentException>(() => library.Load<DeckData>("Decks/Leak")).Message);
        Assert.Equal("asset name 'Out/secret' links outside the content folder", Assert.Throws<ContentException>(() => library.Load<DeckData>("Out/secret")).Message);
        // Decks holds one good file and one leaking link. The bad link fails the whole call; it is
        // not skipped with the good asset returned.
        Assert.Throws<ContentException>(() => library.LoadAll<DeckData>("Decks"));
        // Links are not forbidden as such, only those that end outside, so a loader that refused
        // every link would fail here.
        Assert.NotNull(library.Load<DeckData>("Alias"));
    }
}
