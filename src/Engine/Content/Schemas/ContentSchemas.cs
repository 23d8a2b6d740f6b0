/*
 * Builds the JSON Schema texts for authored content in memory and returns them as pairs of path
 * and text. Make drives it: one FieldSchemas instance turns types into field schemas and gathers
 * shared definitions as a side effect, while Asset, Template, Scene and Project build the
 * envelopes around them. The files point at each other by relative $ref, so the folder, file and
 * definition names used here must agree. The common file has to be put together after the field
 * schemas, because only then is its list of definitions complete.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Content.Schemas;

/// <summary>
/// JSON Schemas of the content files, made from the registered types, so that a level designer's
/// editor completes field names and flags a wrong value while typing: one for every data asset
/// type (the whole file), one for every component type's fields, one for templates, scenes and
/// the project file, and the common definitions they share.
/// </summary>
public static class ContentSchemas
{
    /// <summary>The key at the top of a content file that names its schema; the loader skips it.</summary>
    public const string SchemaKey = "$schema";

    public const string TemplateFile = "template.schema.json";
    public const string SceneFile = "scene.schema.json";
    public const string ProjectFile = "project.schema.json";
    public const string AssetsFolder = "assets";
    public const string ComponentsFolder = "components";
    public const string Extension = ".schema.json";

    /// <summary>
    /// Template relies on "if" and "then", which JSON Schema has from draft-07 on; under an older
    /// draft an editor would ignore the rules per component.
    /// </summary>
    private const string Draft = "http://json-schema.org/draft-07/schema#";

    private static readonly JsonSerializerOptions Written = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Every schema file for the types registered in <paramref name="library"/>, in ordinal order of their paths.</summary>
    public static IReadOnlyList<SchemaFile> Make(ContentLibrary library)
    {
        // One instance serves the whole run, so a type met in several assets or components gets a
        // single definition. DefineShapes comes first to claim plain names such as Vector3; a
        // later type of the same name then falls back to its full name.
        var fields = new FieldSchemas(library);
        fields.DefineShapes();
        var files = new List<SchemaFile>();
        var registered = library.RegisteredTypes();
        var components = registered.Where(t => typeof(Component).IsAssignableFrom(t)).ToArray();
        foreach (var type in components)
        {
            var schema = Head($"{type.Name} fields", $"the authored fields of a {type.Name} component");
            // Component files lie one folder down, so their refs climb with "../" to reach the
            // common file. The schema covers the fields object alone; the "type" and "enabled"
            // keys around it are described by the template schema.
            Append(schema, fields.FieldsObject(type, "../" + FieldSchemas.CommonFile));
            // The path must match the $ref that Template builds from the same type name.
            files.Add(Write($"{ComponentsFolder}/{type.Name}{Extension}", schema));
        }

        // A data asset type that has a loader registered for it gets no schema.
        foreach (var type in registered.Where(t => ContentLibrary.IsDataAssetType(t) && !library.HasLoader(t)))
        {
            files.Add(Write(AssetPath(type.Name), Asset(type, fields.FieldsObject(type, "../" + FieldSchemas.CommonFile))));
        }

        files.Add(Write(TemplateFile, Template(components)));
        files.Add(Write(SceneFile, Scene()));
        files.Add(Write(ProjectFile, Project()));

        var common = Head("Common shapes", "vectors, colours, references, enums and records the other schemas share");
        var definitions = new JsonObject();
        foreach (var (name, node) in fields.Definitions)
        {
            // A JsonNode can have only one parent, so the copy goes into this tree and the
            // collected node stays free.
            definitions[name] = node.DeepClone();
        }

        common["definitions"] = definitions;
        files.Add(Write(FieldSchemas.CommonFile, common));
        // Gives "assets/..." first, then "common.schema.json", then "components/...", because m
        // sorts before p.
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return files;
    }

    /// <summary>The schema of a data asset file of the type named <paramref name="typeName"/>, under the schemas folder.</summary>
    public static string AssetPath(string typeName) => $"{AssetsFolder}/{typeName}{Extension}";

    /// <summary>
    /// Wraps the field schema in the envelope of an asset file. Only "type" is required, and
    /// "const" pins it to this type's name, so a file naming another type is flagged; leaving out
    /// "fields" is allowed.
    /// </summary>
    private static JsonObject Asset(Type type, JsonObject fields)
    {
        var schema = Head(type.Name, $"a {type.Name} data asset");
        schema["type"] = "object";
        schema["properties"] = new JsonObject
        {
            [SchemaKey] = TypeIs("string"),
            ["type"] = new JsonObject { ["const"] = type.Name },
            ["fields"] = fields,
        };
        schema["required"] = new JsonArray("type");
        schema["additionalProperties"] = false;
        return schema;
    }

    private static JsonObject Template(Type[] components)
    {
        var schema = Head("Template", "an object tree: name, tag, layer, transform, components and children");
        Append(schema, ObjectNode(root: true));
        var byType = new JsonArray();
        foreach (var type in components)
        {
            // If "type" is this component, then "fields" follows that component's file. The
            // "required" inside the condition matters: "properties" alone also holds for an entry
            // with no "type", and then the schemas of all components would apply at once.
            byType.Add(new JsonObject
            {
                ["if"] = new JsonObject
                {
                    ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = type.Name } },
                    ["required"] = new JsonArray("type"),
                },
                ["then"] = new JsonObject
                {
                    ["properties"] = new JsonObject { ["fields"] = new JsonObject { ["$ref"] = $"{ComponentsFolder}/{type.Name}{Extension}" } },
                },
            });
        }

        // typeNames and byType serve as patterns: a node can sit in only one place of one tree, so
        // the two definitions below take deep clones.
        var typeNames = new JsonObject { ["enum"] = new JsonArray([.. components.Select(t => (JsonNode)t.Name)]) };
        // "additionalProperties" looks only at the "properties" beside it, not at those inside
        // "allOf". So "fields" must be listed as a plain object here, even though the matching
        // component file describes it in detail.
        schema["definitions"] = new JsonObject
        {
            ["object"] = ObjectNode(root: false),
            ["component"] = new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["type"] = typeNames.DeepClone(), ["enabled"] = TypeIs("boolean"), ["fields"] = TypeIs("object") },
                ["required"] = new JsonArray("type"),
                ["additionalProperties"] = false,
                ["allOf"] = byType.DeepClone(),
            },
            ["override"] = new JsonObject
            {
                ["description"] = "new field values for a component of the nested template, on the object at \"path\" (its root if none)",
                ["type"] = "object",
                ["properties"] = new JsonObject { ["path"] = TypeIs("string"), ["type"] = typeNames.DeepClone(), ["fields"] = TypeIs("object") },
                ["required"] = new JsonArray("type", "fields"),
                ["additionalProperties"] = false,
                ["allOf"] = byType.DeepClone(),
            },
        };
        return schema;
    }

    /// <summary>
    /// The root form accepts the $schema key, and the nested form refuses it. The refs that start
    /// with "#" are local, so the result works only inside the template schema, where object,
    /// component and override are defined.
    /// </summary>
    private static JsonObject ObjectNode(bool root)
    {
        // The template schema lies beside the common file, hence no "../". The names added to this
        // prefix must be ones that FieldSchemas.DefineShapes registers; for a rotation that is
        // "Rotation", not "Quaternion".
        var common = FieldSchemas.CommonFile + "#/definitions/";
        var properties = new JsonObject();
        if (root)
        {
            properties[SchemaKey] = TypeIs("string");
        }

        properties["name"] = TypeIs("string");
        properties["tag"] = TypeIs("string");
        properties["layer"] = new JsonObject { ["description"] = "a layer named in Project.json", ["type"] = "string" };
        properties["active"] = TypeIs("boolean");
        properties["position"] = new JsonObject { ["$ref"] = common + "Vector3" };
        properties["rotation"] = new JsonObject { ["$ref"] = common + "Rotation" };
        properties["scale"] = new JsonObject { ["$ref"] = common + "Vector3" };
        properties["template"] = new JsonObject { ["description"] = "a template under Resources/ this object copies", ["type"] = "string" };
        properties["overrides"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["$ref"] = "#/definitions/override" } };
        properties["components"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["$ref"] = "#/definitions/component" } };
        properties["children"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["$ref"] = "#/definitions/object" } };
        return new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
    }

    /// <summary>
    /// Root objects use the nested object form of the template schema, so they carry no $schema key
    /// of their own. Nothing is required: an empty JSON object passes.
    /// </summary>
    private static JsonObject Scene()
    {
        var schema = Head("Scene", "a scene: its root objects");
        schema["type"] = "object";
        schema["properties"] = new JsonObject
        {
            [SchemaKey] = TypeIs("string"),
            ["objects"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["$ref"] = TemplateFile + "#/definitions/object" } },
        };
        schema["additionalProperties"] = false;
        return schema;
    }

    private static JsonObject Project()
    {
        var schema = Head("Project", "the scene list in build order (the loading scene first) and the layer names");
        schema["type"] = "object";
        // Layer names are free text, so "additionalProperties" holds the rule for their values.
        // The highest index is one less than Layers.Count, as the indices start at 0.
        schema["properties"] = new JsonObject
        {
            [SchemaKey] = TypeIs("string"),
            ["scenes"] = new JsonObject { ["type"] = "array", ["items"] = TypeIs("string") },
            ["layers"] = new JsonObject
            {
                ["type"] = "object",
                ["additionalProperties"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = Layers.Count - 1 },
            },
        };
        schema["additionalProperties"] = false;
        return schema;
    }

    private static JsonObject Head(string title, string description) => new()
    {
        ["$schema"] = Draft,
        ["title"] = title,
        ["description"] = description,
    };

    /// <summary>
    /// Copies the top-level keys of more into schema, replacing a key already there. The values are
    /// cloned because they still belong to more, and assigning a node that has a parent throws
    /// InvalidOperationException.
    /// </summary>
    private static void Append(JsonObject schema, JsonObject more)
    {
        foreach (var (key, value) in more.ToArray())
        {
            schema[key] = value?.DeepClone();
        }
    }

    private static JsonObject TypeIs(string name) => new() { ["type"] = name };

    private static SchemaFile Write(string path, JsonObject schema) => new(path, schema.ToJsonString(Written) + "\n");
}
