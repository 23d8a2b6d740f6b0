/*
 * Converts JSON values into .NET values and writes them into authored fields by reflection.
 * BindFields goes through the properties of a JSON object, finds the field for each and lets Read
 * choose a conversion by the field's type; lists and plain records lead back into Read and
 * BindFields, so values can nest. Errors are thrown through the ContentFile with the path of the
 * value concerned. The scope serves only references by "ref" and may be null, as for a data asset;
 * where there is one, the tree it searches must already be built.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Content;

/// <summary>
/// Sets authored fields from one file's JSON: numbers, strings, bools, enums by member name,
/// vectors, colours, lists (also of lists), plain records, references to objects of the same
/// tree, to templates and to assets by name.
/// </summary>
internal sealed class ValueBinder(ContentLibrary library, ContentFile file, ReferenceScope? scope)
{
    public ContentFile File => file;

    /// <summary>
    /// Fields the JSON does not mention keep the value the target already has. An error ends the
    /// loop, and the fields set before it stay set.
    /// </summary>
    public void BindFields(object target, JsonElement fields, string path)
    {
        var type = target.GetType();
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw file.Expected(path, $"an object with fields of {type.Name}", fields);
        }

        // EnumerateObject yields a repeated name each time it occurs, so without this set the last
        // value would win in silence.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in fields.EnumerateObject())
        {
            var fieldPath = ContentFile.Member(path, property.Name);
            var field = AuthoredFields.Find(type, property.Name) ?? throw file.Fail(fieldPath, $"unknown field: {type.Name} has no authored field '{Quote.Cut(property.Name)}'");
            if (!seen.Add(property.Name))
            {
                throw file.Fail(fieldPath, "given twice");
            }

            field.SetValue(target, Read(field.FieldType, property.Value, fieldPath));
        }
    }

    /// <summary>
    /// The cases run from special to general, and the last one, a plain record, takes whatever is
    /// left. A new case therefore has to stand before it, and needs its counterpart in
    /// FieldSchemas.For.
    /// </summary>
    public object? Read(Type type, JsonElement json, string path)
    {
        // There are three outcomes: true gives the value; false with an expected text means that a
        // custom reader exists but cannot take this JSON; false without one leaves the type to the
        // cases below.
        if (library.TryReadCustom(type, json, out var custom, out var expected))
        {
            return custom;
        }

        if (expected is not null)
        {
            throw file.Expected(path, expected, json);
        }

        // Nullable is a value type, so further down it would be taken for a record. Reflection
        // accepts a boxed int for an int? field, so the inner value is returned as it is.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return json.ValueKind == JsonValueKind.Null ? null : Read(inner, json, path);
        }

        if (type == typeof(string))
        {
            return json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                _ => throw file.Expected(path, "a string", json),
            };
        }

        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw file.Expected(path, "true or false", json),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(type, json, path);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(type, json, path);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return ReadVector(type, json, path);
        }

        if (type == typeof(Color))
        {
            return ReadColor(json, path);
        }

        if (type == typeof(LayerMask))
        {
            return ReadLayerMask(json, path);
        }

        // Covers only strings, and only while no loader is registered for meshes; other JSON goes
        // on to the cases below.
        if (type == typeof(Mesh) && json.ValueKind == JsonValueKind.String && !library.HasLoader(type))
        {
            // TryParse also takes numbers and surrounding spaces. Comparing the text with the
            // member's own name refuses "0" or a padded name.
            return Enum.TryParse<PrimitiveKind>(json.GetString(), out var kind) && Enum.IsDefined(kind) && json.GetString() == kind.ToString()
                ? Mesh.Of(kind)
                : throw file.Expected(path, $"a primitive mesh ({string.Join(", ", Enum.GetNames<PrimitiveKind>())})", json);
        }

        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform))
        {
            return ReadObjectReference(type, json, path);
        }

        if (typeof(ISharedAsset).IsAssignableFrom(type))
        {
            return ReadAssetReference(type, json, path);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return ReadList(type, json, path);
        }

        return ReadRecord(type, json, path);
    }

    private object ReadEnum(Type type, JsonElement json, string path)
    {
        var names = Enum.GetNames(type);
        // The exact name must be in the list before Enum.Parse sees it, because Parse alone would
        // also accept a number such as "1" or several names separated by commas.
        if (json.ValueKind == JsonValueKind.String && Array.IndexOf(names, json.GetString()) >= 0)
        {
            return Enum.Parse(type, json.GetString()!);
        }

        var what = names.Length == 0 ? $"a member of {type.Name}, which has none" : $"one of {string.Join(", ", names)}";
        throw file.Expected(path, what, json);
    }

    /// <summary>
    /// Integers are read as signed 64 bits, then as unsigned for values above long.MaxValue, then
    /// as double, and ChangeType narrows the result. For a byte, 300 overflows and the error names
    /// the range 0 to 255; 2e2 fails both integer reads, is 200 as a double and fits; 1.5 is not
    /// whole and reaches the last error.
    /// </summary>
    private object ReadNumber(Type type, JsonElement json, string path)
    {
        if (type == typeof(float) || type == typeof(double))
        {
            return ReadFinite(type, json, path);
        }

        var integral = type != typeof(decimal);
        if (json.ValueKind == JsonValueKind.Number)
        {
            try
            {
                if (!integral)
                {
                    // GetDecimal throws FormatException for a number beyond the range of decimal;
                    // the catch below turns it into an error with the path.
                    return json.GetDecimal();
                }

                if (json.TryGetInt64(out var whole))
                {
                    return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
                }

                if (json.TryGetUInt64(out var big))
                {
                    return Convert.ChangeType(big, type, CultureInfo.InvariantCulture);
                }

                // Written with an exponent ("2e2") or beyond 64 bits.
                if (json.TryGetDouble(out var written) && Math.Floor(written) == written)
                {
                    // Only whole values may get here, because ChangeType would round 1.5 to 2
                    // instead of failing.
                    return Convert.ChangeType(written, type, CultureInfo.InvariantCulture);
                }
            }
            catch (Exception e) when (e is OverflowException or FormatException)
            {
                throw file.Expected(path, integral ? $"an integer from {Limit(type, "MinValue")} to {Limit(type, "MaxValue")}" : "a number within the range of decimal", json);
            }
        }

        throw file.Expected(path, integral ? "an integer" : "a number", json);
    }

    /// <summary>A float or double that is finite once stored: 1e400 would load as infinity.</summary>
    private object ReadFinite(Type type, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw file.Expected(path, "a number", json);
        }

        var value = json.GetDouble();
        if (type == typeof(float))
        {
            // The check comes after the cast, since 1e39 is a finite double but turns into
            // infinity as a float.
            var single = (float)value;
            return float.IsFinite(single) ? single : throw file.Expected(path, "a finite number within the range of float", json);
        }

        return double.IsFinite(value) ? value : throw file.Expected(path, "a finite number within the range of double", json);
    }

    /// <summary>
    /// Reads the MinValue or MaxValue constant of a numeric type by reflection; the null stands for
    /// the instance, which a constant does not have.
    /// </summary>
    private static string Limit(Type type, string name) =>
        Convert.ToString(type.GetField(name)!.GetValue(null), CultureInfo.InvariantCulture)!;

    private object ReadVector(Type type, JsonElement json, string path)
    {
        var (count, what) = type == typeof(Vector2) ? (2, "[x, y]")
            : type == typeof(Vector4) ? (4, "[x, y, z, w]")
            : type == typeof(Quaternion) ? (3, "Euler angles [x, y, z]")
            : (3, "[x, y, z]");
        // ReadNumbers returns null for a value of the wrong shape, and the error then shows the
        // expected one. Both bounds are the same count, so [1, 2, 3] is refused for a Vector2.
        var n = ReadNumbers(json, count, count, path) ?? throw file.Expected(path, what, json);
        // The three angles of a quaternion field are converted here, so the stored value is a real
        // rotation and the angles are not kept.
        return type == typeof(Vector2) ? new Vector2(n[0], n[1])
            : type == typeof(Vector4) ? new Vector4(n[0], n[1], n[2], n[3])
            : type == typeof(Quaternion) ? EulerMath.FromEuler(new Vector3(n[0], n[1], n[2]))
            : new Vector3(n[0], n[1], n[2]);
    }

    private Color ReadColor(JsonElement json, string path)
    {
        // A string gives null here and goes on to the hex form. With three numbers, as in [1, 0,
        // 0], the alpha is 1.
        if (ReadNumbers(json, 3, 4, path) is { } n)
        {
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }

        if (json.ValueKind == JsonValueKind.String && json.GetString()!.StartsWith('#'))
        {
            // The FormatException is swallowed so that a malformed hex text ends in the error
            // below, which carries the path.
            try
            {
                return Color.FromHex(json.GetString()!);
            }
            catch (FormatException)
            {
            }
        }

        throw file.Expected(path, "a colour [r, g, b, a] or \"#RRGGBBAA\"", json);
    }

    /// <summary>A list of layer names, or the mask's bits as an integer.</summary>
    private LayerMask ReadLayerMask(JsonElement json, string path)
    {
        // An integer is taken as the bits themselves, so 9 sets bits 0 and 3. A number that is not
        // a 32-bit integer falls through: the loop gets an empty sequence and the last line
        // throws.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var bits))
        {
            return new LayerMask(bits);
        }

        var mask = 0;
        foreach (var (item, i) in json.ValueKind == JsonValueKind.Array ? json.EnumerateArray().Select((item, i) => (item, i)) : [])
        {
            var layer = item.ValueKind == JsonValueKind.String ? Layers.NameToLayer(item.GetString()!) : -1;
            if (layer < 0)
            {
                throw file.Expected(ContentFile.Item(path, i), $"a layer named in {ContentLibrary.ProjectFileName}", item);
            }

            // Layers 0 and 3 give 1 | 8 = 9, and a name listed twice changes nothing. An empty
            // list leaves the mask at 0.
            mask |= 1 << layer;
        }

        return json.ValueKind == JsonValueKind.Array ? new LayerMask(mask) : throw file.Expected(path, "a list of layer names", json);
    }

    /// <summary>A list of <paramref name="min"/> to <paramref name="max"/> numbers, or none if it is not one; a number that is no finite float fails at its place.</summary>
    private float[]? ReadNumbers(JsonElement json, int min, int max, string path)
    {
        // Null lets the caller try another form or word the error itself. The kind is tested first
        // because GetArrayLength throws on anything but an array.
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() < min || json.GetArrayLength() > max)
        {
            return null;
        }

        var numbers = new float[json.GetArrayLength()];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            // A number too large for float does not count as a wrong shape: ReadFinite throws with
            // the index of the item, and the caller tries no other form.
            numbers[i] = (float)ReadFinite(typeof(float), item, ContentFile.Item(path, i));
            i++;
        }

        return numbers;
    }

    /// <summary>
    /// The component type a reference names with "type", for an object holding several
    /// components of the field's type (a trigger and a body are both colliders); none if unnamed.
    /// </summary>
    private Type? NamedComponent(Type field, JsonElement json, string path)
    {
        if (!json.TryGetProperty("type", out var name))
        {
            return null;
        }

        var typePath = ContentFile.Member(path, "type");
        var named = name.ValueKind == JsonValueKind.String ? library.ComponentType(name.GetString()!) : null;
        if (named is null)
        {
            throw file.Expected(typePath, "a registered component type", name);
        }

        // Checked before the target's components are searched: a component of a type the field
        // cannot hold would make SetValue throw later, without a path in the file.
        return field.IsAssignableFrom(named)
            ? named
            : throw file.Fail(typePath, $"a {named.Name} does not fit a field of type {field.Name}");
    }

    /// <summary>
    /// Finds the scene object first, by path or by template name, and then picks from it what the
    /// field can hold. A value with both "ref" and "template" strings is handled as a ref, since
    /// that form is tested first.
    /// </summary>
    private object? ReadObjectReference(Type type, JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        SceneObject target;
        Type? named = null;
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out var refPath) && refPath.ValueKind == JsonValueKind.String)
        {
            file.CheckKeys(json, path, "a reference", "ref", "type");
            named = NamedComponent(type, json, path);
            if (scope is null)
            {
                throw file.Fail(path, "a data asset has no objects to refer to; name a template with {\"template\": name}");
            }

            var problem = scope.TryFind(refPath.GetString()!, out target);
            if (problem is not null)
            {
                throw file.Fail(ContentFile.Member(path, "ref"), problem);
            }
        }
        else if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("template", out var name) && name.ValueKind == JsonValueKind.String)
        {
            file.CheckKeys(json, path, "a template reference", "template");
            target = library.TemplateForField(name.GetString()!, file, ContentFile.Member(path, "template"));
        }
        else
        {
            throw file.Expected(path, "{\"ref\": path}, {\"template\": name} or null", json);
        }

        // A field that can hold the object itself gets it; only otherwise are its transform and
        // components considered.
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        if (named is not null)
        {
            return target.Components.FirstOrDefault(named.IsInstanceOfType)
                ?? throw file.Fail(ContentFile.Member(path, "type"), $"'{Quote.Cut(target.Name)}' has no {named.Name}");
        }

        if (type == typeof(Transform))
        {
            // The transform comes from its own property, without a search through Components.
            return target.Transform;
        }

        // With no "type" given, the first component that fits is taken, so their order on the
        // object decides when several do.
        foreach (var component in target.Components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        throw file.Fail(path, $"expected an object with a {type.Name}, '{Quote.Cut(target.Name)}' has none");
    }

    /// <summary>
    /// JSON null clears the reference, and only a string reaches the library. The field's type goes
    /// along, so the lookup knows which kind of asset is wanted.
    /// </summary>
    private object? ReadAssetReference(Type type, JsonElement json, string path) => json.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => library.AssetForField(type, json.GetString()!, file, path),
        _ => throw file.Expected(path, $"the name of a {type.Name} asset", json),
    };

    private IList ReadList(Type type, JsonElement json, string path)
    {
        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw file.Expected(path, $"a list of {Describe(element)}", json);
        }

        var count = json.GetArrayLength();
        // An array is created at its full length, but for a List the count is only the capacity
        // and it starts empty. So the loop sets array items by index and calls Add on a list: Add
        // on an array throws NotSupportedException, and an index into the empty list is out of
        // range. An empty JSON list gives an empty collection, not null.
        var list = type.IsArray ? Array.CreateInstance(element, count) : (IList)Activator.CreateInstance(type, count)!;
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Each item goes back through Read with its own path, so lists of lists need no code
            // of their own.
            var value = Read(element, item, ContentFile.Item(path, i));
            if (type.IsArray)
            {
                list[i] = value;
            }
            else
            {
                list.Add(value);
            }

            i++;
        }

        return list;
    }

    private object ReadRecord(Type type, JsonElement json, string path)
    {
        var constructible = type.IsValueType || (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null);
        // A dictionary has a parameterless constructor and would otherwise pass as a record; the
        // IEnumerable test refuses it. This depends on the type alone, so it fails whatever the
        // JSON holds.
        if (!constructible || typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type))
        {
            throw file.Fail(path, $"fields of type {type.Name} cannot be authored");
        }

        // JSON null is refused here too, so a record field can be left out but not set to null.
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw file.Expected(path, $"an object with fields of {type.Name}", json);
        }

        // A struct is boxed here, and BindFields writes into that same box, so its changes are
        // still there on return; a typed copy in between would lose them. Fields the JSON leaves
        // out keep their initial value.
        var record = Activator.CreateInstance(type)!;
        BindFields(record, json, path);
        return record;
    }

    /// <summary>
    /// The runtime name of a List type is "List`1", which would say little in an error; for a list
    /// of int lists the message reads "a list of lists".
    /// </summary>
    private static string Describe(Type element) =>
        element.IsGenericType && element.GetGenericTypeDefinition() == typeof(List<>) ? "lists" : element.Name;
}
