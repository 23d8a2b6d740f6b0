/*
 * Covers loading data assets by name: reading fields from JSON, sharing loaded instances, listing
 * a folder, recovering after a failure and adding new types, loaders and readers. Each test writes
 * its files into its own ContentFolder and takes a library from it. Names are relative to
 * Resources and carry no extension. Many checks use Assert.Same, because two loads of one name
 * must give one instance.
 */
using System.Numerics;
using System.Text.Json;
using Stickmob.Engine.Audio;
using Stickmob.Engine.Content;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Content;

public sealed class DataAssetTests
{
    /// <summary>
    /// The comment line and the trailing commas are part of the test: strict JSON would reject
    /// both, and the library must accept them.
    /// </summary>
    private const string Deck = """
        // settings a designer edits by hand
        {
          "type": "DeckData",
          "fields": {
            "title": "First",
            "deckCount": 3,
            "speed": 1.5,
            "loop": true,
            "operation": "Multiply",
            "offset": [1, 2.5, -3],
            "tint": [1, 0.5, 0, 1],
            "accent": "#FF000080",
            "numbers": [1, 2, 3,],
            "counts": [4, 5],
            "decks": [[{ "type": "Add", "value": 5 }], [], [{ "type": "Subtract", "value": 2 }, { "type": "Add", "value": 1 }]],
            "next": "Decks/Second",
            "template": { "template": "Prefabs/Slot" },
            "slotTemplate": { "template": "Prefabs/Slot" },
          },
        }
        """;

    [Fact]
    public void Every_kind_of_field_is_read_from_its_json()
    {
        using var folder = new ContentFolder(
            ("Resources/Decks/First.json", Deck),
            ("Resources/Decks/Second.json", """{ "type": "DeckData", "fields": { "title": "Second" } }"""),
            ("Resources/Prefabs/Slot.json", """{ "components": [{ "type": "Slot" }] }"""));
        var library = folder.Library();

        var deck = library.Load<DeckData>("Decks/First")!;

        Assert.Equal("First", deck.Name);
        Assert.Equal(("First", 3, 1.5f, true, Operation.Multiply), (deck.title, deck.deckCount, deck.speed, deck.loop, deck.operation));
        Assert.Equal(new Vector3(1, 2.5f, -3), deck.offset);
        Assert.Equal(new Color(1, 0.5f, 0, 1), deck.tint);
        // The last hex pair is alpha: 80 is 128, so 128 / 255, or about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), deck.accent);
        Assert.Equal([1, 2, 3], deck.numbers);
        Assert.Equal([4, 5], deck.counts);
        // The empty middle list must survive as an empty list, or the decks after it would shift
        // down by one.
        Assert.Equal([1, 0, 2], deck.decks.Select(d => d.Count));
        Assert.Equal((Operation.Subtract, 2), (deck.decks[2][0].type, deck.decks[2][0].value));
        Assert.Same(library.Load<DeckData>("Decks/Second"), deck.next);
        Assert.Same(library.LoadTemplate("Prefabs/Slot"), deck.template);
        // The same JSON form serves both fields. A SceneObject field receives the template's root,
        // while a Slot field receives the Slot component on that root.
        Assert.Same(deck.template!.Components[0], deck.slotTemplate);
    }

    [Fact]
    public void Assets_load_once_and_a_missing_one_is_none()
    {
        using var folder = new ContentFolder(("Resources/Global Settings.json", """{ "type": "DeckData" }"""));
        var library = folder.Library();

        Assert.Same(library.Load<DeckData>("Global Settings"), library.Load<DeckData>("Global Settings"));
        // A missing file gives null and does not throw, unlike a file that exists but is
        // malformed.
        Assert.Null(library.Load<DeckData>("UI Settings"));
        Assert.Null(library.LoadTemplate("Prefabs/Nothing"));
    }

    [Fact]
    public void Loading_all_of_a_folder_goes_in_ordinal_path_order_and_skips_other_types()
    {
        var data = """{ "type": "SoundData" }""";
        using var folder = new ContentFolder(
            ("Resources/Sounds/b.json", data),
            ("Resources/Sounds/a/z.json", data),
            ("Resources/Sounds/C.json", data),
            ("Resources/Sounds/a/b.json", data),
            ("Resources/Sounds/deck.json", """{ "type": "DeckData" }"""),
            ("Resources/Other/x.json", data));
        var library = folder.Library();

        var sounds = library.LoadAll<SoundData>("Sounds/");

        // Ordinal order compares "C.json", "a/b.json", "a/z.json", "b.json": upper case sorts
        // before lower case, and the subfolder's files fall between. Name drops the folder, so "b"
        // appears twice, and the checks below tell the two apart.
        Assert.Equal(["C", "b", "z", "b"], sounds.Select(s => s.Name));
        Assert.Same(library.Load<SoundData>("Sounds/a/b"), sounds[1]);
        // Index 3 is the top-level b. This call also omits the trailing slash, which must make no
        // difference.
        Assert.Same(library.Load<SoundData>("Sounds/b"), library.LoadAll<SoundData>("Sounds")[3]);
        Assert.Empty(library.LoadAll<SoundData>("Missing"));
    }

    [Fact]
    public void Runtimes_on_several_threads_share_the_same_assets()
    {
        using var folder = new ContentFolder(
            ("Resources/Pool/a.json", """{ "type": "SoundData" }"""),
            ("Resources/Pool/b.json", """{ "type": "SoundData", "fields": { "audioName": "b" } }"""));
        var library = folder.Library();
        var seen = new SoundData[16][];

        // Each iteration writes its own element of seen, so the test needs no lock; the contention
        // is inside the library.
        Parallel.For(0, seen.Length, i => seen[i] = library.LoadAll<SoundData>("Pool"));

        // Arrays compare element by element, so threads may hold separate arrays as long as the
        // assets in them match.
        Assert.All(seen, loaded => Assert.Equal(seen[0], loaded));
    }

    [Fact]
    public void A_failed_load_caches_nothing_so_the_fixed_file_loads()
    {
        using var folder = new ContentFolder(
            ("Resources/A.json", """{ "type": "DeckData", "fields": { "next": "B" } }"""),
            ("Resources/B.json", """{ "type": "DeckData", "fields": { "deckCount": "two" } }"""));
        var library = folder.Library();

        // A is well formed and fails through its reference to B, whose deckCount is text. Neither
        // may stay cached, or the second load would return a half-read asset instead of reading
        // the new B.
        Assert.Throws<ContentException>(() => library.Load<DeckData>("A"));
        folder.Write("Resources/B.json", """{ "type": "DeckData", "fields": { "deckCount": 2 } }""");

        Assert.Equal(2, library.Load<DeckData>("A")!.next!.deckCount);
    }

    [Fact]
    public void Registered_readers_and_loaders_serve_types_the_library_does_not_know()
    {
        using var folder = new ContentFolder(
            ("Resources/Shapes/hat.shape", "brim"),
            ("Resources/Prefabs/Hat.json", """{ "components": [{ "type": "Hat", "fields": { "shape": "Shapes/hat", "size": "L" } }] }"""));
        var library = folder.Library();
        library.RegisterType<Hat>();
        // The extension given here is what lets "Shapes/hat" find hat.shape, and the loader
        // receives the path of that file.
        library.RegisterAssetLoader(path => new Shape(File.ReadAllText(path)), "shape");
        library.RegisterValueReader("S, M or L", (JsonElement json, out Size size) =>
        {
            // GetString throws on a number or an object, so the kind is tested first and such
            // values become -1, which the reader reports as not readable. "L" sits at position 2
            // in "SML".
            size = new Size(json.ValueKind == JsonValueKind.String ? "SML".IndexOf(json.GetString()!, StringComparison.Ordinal) : -1);
            return size.Index >= 0;
        });

        var hat = library.LoadTemplate("Prefabs/Hat")!.GetComponent<Hat>()!;

        Assert.Equal("brim", hat.shape!.Data);
        // An asset from a registered loader is cached like the built-in kinds, so the field and a
        // direct load share it.
        Assert.Same(hat.shape, library.Load<Shape>("Shapes/hat"));
        Assert.Equal(2, hat.size.Index);
    }

    [Fact]
    public void Engine_asset_kinds_read_from_names()
    {
        // Layer names are shared by the whole process, so this test uses a name and number that
        // other tests leave alone.
        using var folder = new ContentFolder(
            ("Project.json", """{ "layers": { "Asset Test Layer": 23 } }"""),
            ("Resources/Sounds/hit.ogg", "OggS"),
            ("Resources/Areas/Field.json", """{ "type": "WalkableArea", "fields": { "name": "field", "polygons": [[[0, 0], [4, 0], [4, 4]]] } }"""),
            ("Resources/Look.json", """
                {
                  "type": "Look",
                  "fields": {
                    "clip": "Sounds/hit",
                    "mesh": "Capsule",
                    "mask": ["Default", "Asset Test Layer"],
                    "area": "Areas/Field",
                  },
                }
                """));
        var library = folder.Library();
        library.RegisterType<Look>();
        library.RegisterType<WalkableArea>();

        var look = library.Load<Look>("Look")!;

        Assert.Equal(("hit", "Resources/Sounds/hit.ogg"), (look.clip!.Name, look.clip.Path));
        Assert.Same(Mesh.Capsule, look.mesh);
        // Default is layer 0 and gives bit value 1; layer 23 adds 8388608, so the mask is 8388609.
        Assert.Equal(1 | (1 << 23), look.mask.Value);
        // Indices go polygon, point, coordinate: the third point of the first polygon is [4, 4],
        // and its second number is 4.
        Assert.Equal(4f, look.area!.polygons[0][2][1]);
    }

    public sealed record Shape(string Data) : ISharedAsset;

    public readonly record struct Size(int Index);

    public sealed class Hat : Component
    {
        public Shape? shape;
        public Size size;
    }

    public sealed class Look : ISharedAsset
    {
        public AudioClip? clip;
        public Mesh? mesh;
        public LayerMask mask;
        public WalkableArea? area;
    }
}
