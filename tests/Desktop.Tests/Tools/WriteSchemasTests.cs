/*
 * Tests the write-schemas command, which generates JSON schemas from the game's types, puts a
 * $schema line into content files, and in check mode reports what is out of date. Most tests build
 * a small temporary content folder, run the command once to bring it up to date, and then inspect
 * the files, spoil some of them or run it again. The rest cover how the game's loader treats the
 * $schema line and how a folder that is not content is refused. Each test owns its folder, which
 * is deleted on dispose.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Stickmob.Desktop.Tools;
using Stickmob.Engine.Content;
using Tarnwick.Core.Loading;
using Tarnwick.Core.Pool;

namespace Stickmob.Desktop.Tests.Tools;

public sealed class WriteSchemasTests
{
    /// <summary>
    /// The card in the fixture has a comment and a trailing comma, which the default JSON options
    /// would reject.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// One file for each case the command tells apart: project, scene, template, data asset with a
    /// known type, and data asset whose type does not exist. The paths matter, because the expected
    /// schema lines depend on how deep each file lies.
    /// </summary>
    private static TempContent Fixture() => new(
        ("Project.json", "{ \"scenes\": [\"Main\"], \"layers\": { \"Stickman\": 8 } }"),
        ("Scenes/Main.json", "{ \"objects\": [{ \"template\": \"Prefabs/Card\" }] }"),
        ("Resources/Prefabs/Card.json", "// a card\n{\n  \"name\": \"Card\",\n  \"components\": [{ \"type\": \"MeshRenderer\", \"fields\": { \"mesh\": \"Cube\" } }],\n}"),
        ("Resources/PoolObject/Datas/Card.json", "{ \"type\": \"PoolObjectData\", \"fields\": { \"poolName\": \"Card\", \"templateObject\": { \"template\": \"Prefabs/Card\" }, \"spawnCount\": 3 } }"),
        ("Resources/Unknown.json", "{ \"type\": \"NoSuchType\" }"));

    /// <summary>
    /// Calls the command class directly rather than through the command line; check: true asks for
    /// a report, check: false writes.
    /// </summary>
    private static (int Code, string Output, string Error) Run(TempContent content, bool check)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = WriteSchemasCommand.Run(content.Root, check, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Gives null when the file has no $schema at its root, which is how a file the command leaves
    /// alone shows up in the comparison.
    /// </summary>
    private static string? SchemaLine(TempContent content, string file)
    {
        using var document = JsonDocument.Parse(content.Read(file), Lenient);
        return document.RootElement.TryGetProperty("$schema", out var schema) ? schema.GetString() : null;
    }

    [Fact]
    public void Every_file_names_its_schema_the_game_still_loads_it_and_the_check_then_passes()
    {
        using var content = Fixture();

        Assert.Equal(0, Run(content, check: false).Code);

        // Each path is relative to the file that holds it, so it climbs one step for each folder:
        // Resources/PoolObject/Datas/Card.json lies three folders down and starts with ../../../.
        // The file of unknown type gets no line.
        var expected = new Dictionary<string, string?>
        {
            ["Project.json"] = "schemas/project.schema.json",
            ["Scenes/Main.json"] = "../schemas/scene.schema.json",
            ["Resources/Prefabs/Card.json"] = "../../schemas/template.schema.json",
            ["Resources/PoolObject/Datas/Card.json"] = "../../../schemas/assets/PoolObjectData.schema.json",
            ["Resources/Unknown.json"] = null,
        };
        foreach (var (file, schema) in expected)
        {
            Assert.Equal(schema, SchemaLine(content, file));
            if (schema is not null)
            {
                // Resolves the path from the file's own folder, as an editor would, so a
                // right-looking line that points at nothing still fails.
                Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(content.PathOf(file))!, schema)), $"{file} names a schema that is not there: {schema}");
            }
        }

        // The comment above the opening brace must survive, so the line has to be added without
        // losing the rest of the text.
        Assert.StartsWith("// a card\n", content.Read("Resources/Prefabs/Card.json"), StringComparison.Ordinal);
        // Opens the rewritten folder with the game's own loader, to show that the added lines
        // leave the project, the data asset and the template readable.
        var library = GameBoot.OpenContent(content.Root);
        Assert.Equal(["Main"], library.SceneList);
        Assert.Equal(3, library.Load<PoolObjectData>("PoolObject/Datas/Card")!.spawnCount);
        Assert.NotNull(library.LoadTemplate("Prefabs/Card"));

        var (code, output, error) = Run(content, check: true);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.StartsWith("schemas up to date", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a name for the failure message, an action that spoils a folder already up to
    /// date, and the error expected for it. The rows do not build on each other, as every case
    /// starts from a fresh fixture. The last one has a $schema line that points at a real schema,
    /// but the wrong one for a data asset.
    /// </summary>
    public static TheoryData<string, Action<TempContent>, string> OutOfDate => new()
    {
        { "a schema edited by hand", c => File.AppendAllText(c.PathOf("schemas/components/MeshRenderer.schema.json"), " "), "content/schemas/components/MeshRenderer.schema.json: differs from what write-schemas writes" },
        { "a schema deleted", c => File.Delete(c.PathOf("schemas/common.schema.json")), "content/schemas/common.schema.json: missing from what write-schemas writes" },
        { "a schema of no type", c => c.Write("schemas/components/Gone.schema.json", "{}"), "content/schemas/components/Gone.schema.json: no content type has this schema any more" },
        { "a new file without the line", c => c.Write("Resources/Prefabs/Coin.json", "{ \"name\": \"Coin\" }"), "content/Resources/Prefabs/Coin.json: $.$schema: should be \"../../schemas/template.schema.json\"" },
        { "a data asset naming the template schema", c => c.Write("Resources/PoolObject/Datas/Card.json", "{ \"$schema\": \"../../../schemas/template.schema.json\", \"type\": \"PoolObjectData\" }"), "content/Resources/PoolObject/Datas/Card.json: $.$schema: should be \"../../../schemas/assets/PoolObjectData.schema.json\"" },
    };

    [Theory]
    [MemberData(nameof(OutOfDate))]
    public void The_check_fails_naming_each_file_out_of_date_and_changes_nothing(string what, Action<TempContent> spoil, string expected)
    {
        using var content = Fixture();
        // Without this first write every schema would be missing, and the check would fail
        // whatever the spoiling did.
        Run(content, check: false);
        spoil(content);
        // Taken after the spoiling and before the check, so a check that repaired anything would
        // show up as a difference.
        var before = Snapshot(content);

        var (code, _, error) = Run(content, check: true);

        Assert.True(code == 1, what);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(content));
    }

    [Fact]
    public void Writing_again_mends_what_the_check_found()
    {
        using var content = Fixture();
        Run(content, check: false);
        // Leaves one stray schema, one missing schema and one content file without its line, so
        // the next write has to delete, create and edit.
        Spoil(content);

        Assert.Equal(0, Run(content, check: false).Code);
        Assert.Equal(0, Run(content, check: true).Code);
        // Writing also removes a schema that belongs to no type; otherwise the stray file would
        // keep failing the check.
        Assert.False(File.Exists(content.PathOf("schemas/components/Gone.schema.json")));

        static void Spoil(TempContent content)
        {
            content.Write("schemas/components/Gone.schema.json", "{}");
            File.Delete(content.PathOf("schemas/common.schema.json"));
            content.Write("Resources/Prefabs/Coin.json", "{ \"name\": \"Coin\" }");
        }
    }

    [Fact]
    public void The_loader_skips_the_schema_line_only_at_the_top_of_a_file()
    {
        // Both the root and the child carry a $schema key. The project file has one too, and must
        // still open for the test to reach the template.
        using var content = new TempContent(
            ("Project.json", "{ \"$schema\": \"schemas/project.schema.json\", \"scenes\": [] }"),
            ("Resources/Prefabs/Card.json", "{ \"$schema\": \"x\", \"name\": \"Card\", \"children\": [{ \"$schema\": \"x\", \"name\": \"Face\" }] }"));
        var library = GameBoot.OpenContent(content.Root);

        var problem = Assert.Throws<ContentException>(() => library.LoadTemplate("Prefabs/Card"));

        // The error names the child's key, $.children[0], which shows that the loader got past the
        // one at the root and treats a nested one like any unknown key.
        Assert.StartsWith("content/Resources/Prefabs/Card.json: $.children[0]['$schema']: unknown key", problem.Message, StringComparison.Ordinal);
    }

    /// <summary>What an editor is told each kind of field accepts, read from the schemas of the game's own types.</summary>
    [Theory]
    [InlineData("assets/PoolObjectData.schema.json", "/properties/fields/properties/spawnCount", """{"type":"integer"}""")]
    [InlineData("assets/PoolObjectData.schema.json", "/properties/type", """{"const":"PoolObjectData"}""")]
    [InlineData("assets/PoolObjectData.schema.json", "/properties/fields/properties/templateObject/anyOf/1", """{"$ref":"../common.schema.json#/definitions/TemplateReference"}""")]
    [InlineData("assets/LevelData.schema.json", "/properties/fields/properties/levelCardTypes", """{"type":"array","items":{"$ref":"../common.schema.json#/definitions/Enum_CardTypes"}}""")]
    [InlineData("assets/LevelData.schema.json", "/properties/fields/properties/levelNavmesh/type", """["string","null"]""")]
    [InlineData("assets/GlobalSettings.schema.json", "/properties/fields/properties/cardLayer", """{"$ref":"../common.schema.json#/definitions/LayerMask"}""")]
    [InlineData("assets/WalkableArea.schema.json", "/properties/fields/properties/polygons/items/items/items", """{"type":"number"}""")]
    [InlineData("components/MeshRenderer.schema.json", "/properties/materials/items", """{"$ref":"../common.schema.json#/definitions/Material"}""")]
    [InlineData("components/MeshRenderer.schema.json", "/additionalProperties", "false")]
    [InlineData("common.schema.json", "/definitions/Material/properties/color", """{"$ref":"#/definitions/Color"}""")]
    [InlineData("common.schema.json", "/definitions/Enum_CardTypes/enum", """["Add","Subtract","Devide","Multiply","Steal","Percent","Suprise"]""")]
    [InlineData("common.schema.json", "/definitions/PrimitiveKind/enum/0", "\"Cube\"")]
    [InlineData("common.schema.json", "/definitions/Vector3/minItems", "3")]
    [InlineData("common.schema.json", "/definitions/Rotation/maxItems", "3")]
    [InlineData("template.schema.json", "/definitions/component/allOf/0/then/properties/fields/$ref", "\"components/Animator.schema.json\"")]
    [InlineData("scene.schema.json", "/properties/objects/items/$ref", "\"template.schema.json#/definitions/object\"")]
    public void A_schema_tells_the_editor_what_a_field_accepts(string file, string pointer, string expected)
    {
        using var content = Fixture();
        Run(content, check: false);
        // Parsed without the lenient options, so the generated schemas must be strict JSON with no
        // comments or trailing commas.
        var node = JsonNode.Parse(content.Read(Path.Combine("schemas", file)));

        // Walks down one step at a time; dropping empty entries removes the blank piece before the
        // leading slash. For .../templateObject/anyOf/1 the last node is an array, so "1" is read
        // as an index, while the earlier steps are property names.
        foreach (var step in pointer.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // A missing property turns the node into null and the rest of the walk keeps it null,
            // so the comparison below fails instead of this line throwing.
            node = node is JsonArray list ? list[int.Parse(step, System.Globalization.CultureInfo.InvariantCulture)] : node?[step];
        }

        // Writing both sides out again evens out the whitespace, but the order of the keys still
        // counts.
        Assert.Equal(JsonNode.Parse(expected)!.ToJsonString(), node?.ToJsonString());
    }

    [Fact]
    public void A_folder_without_a_project_file_is_refused_by_name()
    {
        using var content = new TempContent(("Resources/Prefabs/Card.json", "{}"));
        var error = new StringWriter();

        // Goes through the full command line, unlike the other tests, because the message has to
        // name the --content option.
        var code = Desktop.Cli.DesktopCommandLine.Run(["write-schemas", "--content", content.Root], _ => 0, _ => 0, new StringWriter(), error);

        Assert.Equal(1, code);
        Assert.Contains($"--content '{content.Root}' is not a content folder: it has no Project.json", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Maps each full path to its text, so an added, deleted or altered file makes two snapshots
    /// differ. A file rewritten with the same text goes unnoticed.
    /// </summary>
    private static Dictionary<string, string> Snapshot(TempContent content) =>
        Directory.EnumerateFiles(content.Root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);
}
