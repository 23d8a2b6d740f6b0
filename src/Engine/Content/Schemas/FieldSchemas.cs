/*
 * Translates .NET field types into JSON Schema nodes. FieldsObject walks the authored fields of a
 * type and asks For about each one; For calls itself for nullable values and list elements, and
 * goes back to FieldsObject for plain records. Shared shapes, enums and records are stored once
 * through Define, in one table from type to name and one from name to schema, and are then pointed
 * at by Ref. DefineShapes must run before For is first used, so that the shared shapes get their
 * plain names and the reference definitions exist.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Content.Schemas;

/// <summary>
/// What a field of each type accepts in a content file, as JSON Schema: the same cases, in the
/// same order, as the loader reads them. Enums, records and the shared shapes (vectors, colours,
/// references) become definitions of the common schema, which the others point into.
/// </summary>
internal sealed class FieldSchemas(ContentLibrary library)
{
    public const string CommonFile = "common.schema.json";

    /// <summary>
    /// The definition name each type received; an entry here also means that the type is not
    /// described a second time.
    /// </summary>
    private readonly Dictionary<Type, string> names = [];
    /// <summary>
    /// Ordinal sorting fixes the order in the output, whatever order the types were met in. The two
    /// reference shapes are stored here without an entry in names.
    /// </summary>
    private readonly SortedDictionary<string, JsonNode> definitions = new(StringComparer.Ordinal);

    /// <summary>The definitions collected so far, by name; reading a record may add more.</summary>
    public SortedDictionary<string, JsonNode> Definitions => definitions;

    /// <summary>The properties of <paramref name="type"/>'s authored fields, refs into the common schema through <paramref name="common"/>.</summary>
    public JsonObject FieldsObject(Type type, string common)
    {
        // No field is marked as required, because ValueBinder.BindFields sets just the fields it
        // finds. It fails on an unknown name, which "additionalProperties" false mirrors.
        var properties = new JsonObject();
        foreach (var field in AuthoredFields.Of(type))
        {
            properties[field.Name] = For(field.FieldType, common);
        }

        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = properties,
            ["additionalProperties"] = false,
        };
    }

    /// <summary>The schema of a value of <paramref name="type"/>; <paramref name="common"/> prefixes refs ("../common.schema.json", or "" inside it).</summary>
    public JsonNode For(Type type, string common)
    {
        // A custom reader wins over the built-in form of the same type, as in ValueBinder.Read.
        // What it expects is known only as text, so the schema describes the value without
        // restricting it.
        if (library.ReaderExpects(type) is { } expected)
        {
            return new JsonObject { ["description"] = expected };
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            // An int? becomes "integer or null". This must stand before the record branch, because
            // Nullable is itself a value type and would count as constructible there.
            return new JsonObject { ["anyOf"] = new JsonArray(For(inner, common), TypeIs("null")) };
        }

        if (type == typeof(string))
        {
            return new JsonObject { ["type"] = new JsonArray("string", "null") };
        }

        if (type == typeof(bool))
        {
            return TypeIs("boolean");
        }

        if (type.IsEnum)
        {
            return Ref(common, Define(type, () => new JsonObject
            {
                ["description"] = $"a member of {type.Name}",
                ["enum"] = new JsonArray([.. Enum.GetNames(type).Select(n => (JsonNode)n)]),
            }));
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Number(type);
        }

        // The vectors are value types too, so the record branch below would take them and describe
        // their members instead of a list of numbers.
        if (Shared(type) is { } shape)
        {
            return Ref(common, shape);
        }

        // Registered under PrimitiveKind and not Mesh, so a mesh field and a field of that enum
        // share one definition; whichever is met first supplies its text.
        if (type == typeof(Mesh) && !library.HasLoader(type))
        {
            return Ref(common, Define(typeof(PrimitiveKind), () => new JsonObject
            {
                ["description"] = "a primitive mesh",
                ["enum"] = new JsonArray([.. Enum.GetNames<PrimitiveKind>().Select(n => (JsonNode)n)]),
            }));
        }

        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform))
        {
            // The refs sit inside "anyOf" because draft-07 ignores keywords beside a $ref, and the
            // description would be lost.
            return new JsonObject
            {
                ["description"] = $"a {type.Name}: {{\"ref\": path}} to an object of this file, {{\"template\": name}}, or null",
                ["anyOf"] = new JsonArray(Ref(common, "ObjectReference"), Ref(common, "TemplateReference"), TypeIs("null")),
            };
        }

        if (typeof(ISharedAsset).IsAssignableFrom(type))
        {
            return new JsonObject
            {
                ["description"] = $"the name of a {type.Name} asset under Resources/",
                ["type"] = new JsonArray("string", "null"),
            };
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // Nesting comes from the recursion: a list of int arrays becomes an array of arrays of
            // integers.
            return new JsonObject { ["type"] = "array", ["items"] = For(element, common) };
        }

        // ValueBinder.ReadRecord makes the same test. The two must agree, or the editor would
        // accept a field that the loader refuses.
        var constructible = type.IsValueType || (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null);
        if (!constructible || typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type))
        {
            // An empty schema accepts anything, so "not" around it accepts nothing: whatever is
            // written in such a field is flagged, and the description gives the reason.
            return new JsonObject { ["description"] = $"fields of type {type.Name} cannot be authored", ["not"] = new JsonObject() };
        }

        // Named before its fields are read, so a record may hold itself.
        var isNew = !names.ContainsKey(type);
        // The empty object holds the name while the fields are read, so another type with the same
        // short name takes its full name meanwhile. For a record Node with a list of Node, the
        // inner call finds Node known and returns a ref, which ends the recursion.
        var name = Define(type, () => new JsonObject());
        if (isNew)
        {
            // Replaces the placeholder. Definitions live inside the common file itself, so their
            // refs need no file prefix.
            definitions[name] = FieldsObject(type, "");
        }

        return Ref(common, name);
    }

    /// <summary>The vectors, colours, layer masks and references every schema shares.</summary>
    public void DefineShapes()
    {
        // The calls are made to register the shapes, and the returned names are not needed. The
        // template schema points at Vector3 and Rotation even when no field uses them.
        foreach (var type in new[] { typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(LayerMask) })
        {
            Shared(type);
        }

        definitions["ObjectReference"] = new JsonObject
        {
            ["description"] = "an object of this file by its path from the root (in a scene, from a root object's name); \"type\" picks one of several components that fit",
            ["type"] = "object",
            ["properties"] = new JsonObject { ["ref"] = TypeIs("string"), ["type"] = TypeIs("string") },
            ["required"] = new JsonArray("ref"),
            ["additionalProperties"] = false,
        };
        definitions["TemplateReference"] = new JsonObject
        {
            ["description"] = "a template by its name under Resources/",
            ["type"] = "object",
            ["properties"] = new JsonObject { ["template"] = TypeIs("string") },
            ["required"] = new JsonArray("template"),
            ["additionalProperties"] = false,
        };
    }

    /// <summary>
    /// Gives the name of a shared shape's definition, registering it on first use, or null for
    /// another type so that For goes on to its next case.
    /// </summary>
    private string? Shared(Type type)
    {
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // A quaternion is authored as three Euler angles, so its definition asks for 3
            // numbers, not 4.
            var (count, name, what) = type == typeof(Vector2) ? (2, "Vector2", "[x, y]")
                : type == typeof(Vector4) ? (4, "Vector4", "[x, y, z, w]")
                : type == typeof(Quaternion) ? (3, "Rotation", "Euler angles [x, y, z] in degrees")
                : (3, "Vector3", "[x, y, z]");
            return Define(type, () => Numbers(what, count, count), name);
        }

        if (type == typeof(Color))
        {
            // "#FFAA00" and "#FFAA0080" match the pattern, "#FA0" does not. Three numbers are
            // enough because ValueBinder.ReadColor fills in an alpha of 1.
            return Define(type, () => new JsonObject
            {
                ["description"] = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1",
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                    Numbers("[r, g, b] or [r, g, b, a]", 3, 4)),
            });
        }

        if (type == typeof(LayerMask))
        {
            return Define(type, () => new JsonObject
            {
                ["description"] = "a list of layer names from Project.json, or the mask's bits as an integer",
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "array", ["items"] = TypeIs("string") },
                    TypeIs("integer")),
            });
        }

        return null;
    }

    /// <summary>
    /// Runs make only the first time a type is seen. If the short name is taken, the full name is
    /// used, with the plus of a nested type turned into a dot: N.Outer+Item becomes N.Outer.Item.
    /// Which type keeps the short name therefore depends on the order of the calls.
    /// </summary>
    private string Define(Type type, Func<JsonNode> make, string? preferred = null)
    {
        if (names.TryGetValue(type, out var known))
        {
            return known;
        }

        var name = preferred ?? type.Name;
        if (definitions.ContainsKey(name))
        {
            name = type.FullName!.Replace('+', '.');
        }

        names[type] = name;
        definitions[name] = make();
        return name;
    }

    /// <summary>
    /// For Color, an empty prefix gives "#/definitions/Color", and "../common.schema.json" gives
    /// "../common.schema.json#/definitions/Color".
    /// </summary>
    private static JsonObject Ref(string common, string name) => new() { ["$ref"] = $"{common}#/definitions/{name}" };

    private static JsonObject TypeIs(string name) => new() { ["type"] = name };

    private static JsonObject Numbers(string what, int min, int max) => new()
    {
        ["description"] = what,
        ["type"] = "array",
        ["items"] = TypeIs("number"),
        ["minItems"] = min,
        ["maxItems"] = max,
    };

    private static JsonObject Number(Type type)
    {
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return TypeIs("number");
        }

        var schema = TypeIs("integer");
        // Only the lower bound of the unsigned types is expressed; ValueBinder.ReadNumber checks
        // the full range on loading.
        if (type == typeof(byte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong))
        {
            schema["minimum"] = 0;
        }

        return schema;
    }
}
