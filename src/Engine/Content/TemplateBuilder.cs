/*
 * Turns the JSON of a template or scene into SceneObjects, within limits on their number and
 * depth. Create makes or copies an object, sets its header, adds its components and recurses into
 * its children, but only queues the components' field values in a list. BindFields must be called
 * after the last Create; it works through that queue with the ValueBinder, when the objects that
 * references name exist. The running object count lives on the instance too, so the limit covers
 * all Create calls of one builder together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Content;

/// <summary>
/// Builds an object tree from one template or scene file in two passes: first every object,
/// nested copy and component, then every field, so references may point anywhere in the tree.
/// </summary>
internal sealed class TemplateBuilder
{
    /// <summary>The most objects one template or scene may hold, its nested copies included.</summary>
    public const int MaxObjects = 100_000;

    /// <summary>How deep an object may hang in one template or scene, its nested copies included.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// A key that Create or SetHeader reads must also stand here, since this is the list CheckKeys
    /// gets, and in ContentSchemas.ObjectNode, or the editor would flag it.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "template", "overrides", "components", "children"];

    private readonly ContentLibrary library;
    private readonly ContentFile file;
    private readonly ValueBinder binder;
    /// <summary>
    /// Field values waiting for the second pass, in the order they were met. A JsonElement reads
    /// from its JsonDocument, so a document that owns these must not be disposed before BindFields
    /// has run.
    /// </summary>
    private readonly List<(Component Target, JsonElement Fields, string Path)> fields = [];
    private int objects;

    public TemplateBuilder(ContentLibrary library, ContentFile file, ReferenceScope scope)
    {
        this.library = library;
        this.file = file;
        binder = new ValueBinder(library, file, scope);
    }

    /// <summary>Pass one: the object of <paramref name="json"/> with its components and children.</summary>
    /// <remarks><paramref name="made"/> sees the object before its header and children are read.</remarks>
    public SceneObject Create(JsonElement json, string path, Transform? parent, Action<SceneObject>? made = null)
    {
        file.CheckKeys(json, path, "an object", ObjectKeys);
        // Create calls itself once per level of children. A stack overflow would end the process
        // and cannot be caught, so a stack that runs short is reported as an error in the file
        // instead.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw file.Fail(path, "nested too deeply to load");
        }

        var obj = NewObject(json, path, Depth(parent));
        made?.Invoke(obj);
        obj.Transform.SetParent(parent, false);
        SetHeader(obj, json, path);
        if (json.TryGetProperty("components", out var components))
        {
            AddComponents(obj, components, ContentFile.Member(path, "components"));
        }

        // Overrides are resolved before the children below are created, so an override's path is
        // looked up in the copy without the children this file adds to it.
        if (json.TryGetProperty("overrides", out var overrides))
        {
            if (!json.TryGetProperty("template", out _))
            {
                throw file.Fail(ContentFile.Member(path, "overrides"), "overrides belong to a nested template; this object has no \"template\"");
            }

            Override(obj, overrides, ContentFile.Member(path, "overrides"));
        }

        if (json.TryGetProperty("children", out var children))
        {
            var childrenPath = ContentFile.Member(path, "children");
            foreach (var (child, i) in Items(children, childrenPath, "a list of objects"))
            {
                Create(child, ContentFile.Item(childrenPath, i), obj.Transform);
            }
        }

        return obj;
    }

    /// <summary>Pass two: every component field, now that all objects exist.</summary>
    public void BindFields()
    {
        // The order of the queue decides which value stays: a later override of the same field
        // replaces an earlier one.
        foreach (var (target, json, path) in fields)
        {
            binder.BindFields(target, json, path);
        }
    }

    /// <summary>
    /// Makes a bare object, or a copy of the named template. The depth passed in is the number of
    /// ancestors: under two others, a plain object reaches level 2 + 1 = 3 and a template of 4
    /// levels reaches 2 + 4 = 6.
    /// </summary>
    private SceneObject NewObject(JsonElement json, string path, int depth)
    {
        if (!json.TryGetProperty("template", out var template))
        {
            Count(1, depth + 1, path);
            return SceneObject.CreateTemplate("Object");
        }

        var templatePath = ContentFile.Member(path, "template");
        if (template.ValueKind != JsonValueKind.String)
        {
            throw file.Expected(templatePath, "a template name", template);
        }

        var nested = library.TemplateForNesting(template.GetString()!, file, templatePath);
        // The nested template is a finished tree that already contains its own nested copies, so
        // one walk counts them all. Counting comes before copying, so a file over the limit fails
        // without making the copy.
        var (count, height) = Measure(nested);
        Count(count, depth + height, templatePath);
        return TemplateCopier.Copy(nested);
    }

    // Nested copies multiply: a few files nesting each other twice over would make millions of objects.
    private void Count(int more, int depth, string path)
    {
        // Both limits are inclusive: object number 100,000 passes and the next one fails, depth
        // 256 passes and 257 fails.
        objects += more;
        if (objects > MaxObjects)
        {
            throw file.Fail(path, $"with its nested templates, this file would hold more than {MaxObjects:N0} objects");
        }

        if (depth > MaxDepth)
        {
            throw file.Fail(path, $"with its nested templates, objects would hang more than {MaxDepth} deep");
        }
    }

    /// <summary>
    /// Counts the ancestors of a new object by walking up: 0 without a parent, 1 directly under a
    /// root.
    /// </summary>
    private static int Depth(Transform? parent)
    {
        var depth = 0;
        for (var t = parent; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>How many objects a tree holds and how many levels it has.</summary>
    private static (int Count, int Height) Measure(SceneObject root)
    {
        var count = 0;
        var height = 0;
        // An explicit stack replaces recursion, so a deep tree costs heap and not call stack. A
        // root without children gives a count of 1 and a height of 1.
        var open = new Stack<(Transform Node, int Level)>();
        open.Push((root.Transform, 1));
        while (open.Count > 0)
        {
            var (node, level) = open.Pop();
            count++;
            height = Math.Max(height, level);
            foreach (var child in node.Children)
            {
                open.Push((child, level + 1));
            }
        }

        return (count, height);
    }

    /// <summary>
    /// A key that is absent leaves its property alone, so a nested copy keeps the name, layer or
    /// position it came with.
    /// </summary>
    private void SetHeader(SceneObject obj, JsonElement json, string path)
    {
        if (json.TryGetProperty("name", out var name))
        {
            // Read accepts JSON null for a string and returns null, which is not allowed as a
            // name; the ?? gives it the same error as a value of the wrong kind. The tag below
            // works alike.
            obj.Name = (string?)binder.Read(typeof(string), name, ContentFile.Member(path, "name")) ?? throw file.Expected(ContentFile.Member(path, "name"), "a string", name);
        }

        if (json.TryGetProperty("tag", out var tag))
        {
            obj.Tag = (string?)binder.Read(typeof(string), tag, ContentFile.Member(path, "tag")) ?? throw file.Expected(ContentFile.Member(path, "tag"), "a string", tag);
        }

        if (json.TryGetProperty("layer", out var layer))
        {
            // A layer is authored by name, not by index. A value that is not a string becomes -1
            // and so ends in the same error as an unknown name, without calling GetString, which
            // throws on a number.
            var index = layer.ValueKind == JsonValueKind.String ? Layers.NameToLayer(layer.GetString()!) : -1;
            if (index < 0)
            {
                throw file.Expected(ContentFile.Member(path, "layer"), $"a layer named in {ContentLibrary.ProjectFileName}", layer);
            }

            obj.Layer = index;
        }

        if (json.TryGetProperty("active", out var active))
        {
            obj.SetActive((bool)binder.Read(typeof(bool), active, ContentFile.Member(path, "active"))!);
        }

        var t = obj.Transform;
        if (json.TryGetProperty("position", out var position))
        {
            t.LocalPosition = (Vector3)binder.Read(typeof(Vector3), position, ContentFile.Member(path, "position"))!;
        }

        if (json.TryGetProperty("rotation", out var rotation))
        {
            t.LocalRotation = (Quaternion)binder.Read(typeof(Quaternion), rotation, ContentFile.Member(path, "rotation"))!;
        }

        if (json.TryGetProperty("scale", out var scale))
        {
            t.LocalScale = (Vector3)binder.Read(typeof(Vector3), scale, ContentFile.Member(path, "scale"))!;
        }
    }

    private void AddComponents(SceneObject obj, JsonElement components, string path)
    {
        foreach (var (entry, i) in Items(components, path, "a list of components"))
        {
            var entryPath = ContentFile.Item(path, i);
            file.CheckKeys(entry, entryPath, "a component", "type", "enabled", "fields");
            // The component is made at once so that references can find it in the second pass,
            // while its fields wait in the queue.
            var component = obj.AddComponent(ComponentType(entry, entryPath));
            if (entry.TryGetProperty("enabled", out var enabled))
            {
                // A plain bool refers to no other object, so it can be set right away.
                component.Enabled = (bool)binder.Read(typeof(bool), enabled, ContentFile.Member(entryPath, "enabled"))!;
            }

            if (entry.TryGetProperty("fields", out var json))
            {
                fields.Add((component, json, ContentFile.Member(entryPath, "fields")));
            }
        }
    }

    private void Override(SceneObject instance, JsonElement overrides, string path)
    {
        // Paths start at the root of the copy, through a scope made for this purpose. References
        // inside the override's fields still go through the builder's own scope when BindFields
        // runs.
        var scope = new ReferenceScope(false) { Root = instance };
        foreach (var (entry, i) in Items(overrides, path, "a list of overrides"))
        {
            var entryPath = ContentFile.Item(path, i);
            file.CheckKeys(entry, entryPath, "an override", "path", "type", "fields");
            var target = instance;
            if (entry.TryGetProperty("path", out var objectPath))
            {
                var where = ContentFile.Member(entryPath, "path");
                // TryFind returns null when it has found the object and the error text when it has
                // not. Without a "path" the target stays the root of the copy.
                var problem = objectPath.ValueKind == JsonValueKind.String
                    ? scope.TryFind(objectPath.GetString()!, out target)
                    : throw file.Expected(where, "a path inside the nested template", objectPath);
                if (problem is not null)
                {
                    throw file.Fail(where, problem);
                }
            }

            var type = ComponentType(entry, entryPath);
            // Takes the first component that is of this type or derives from it, so the order of
            // the components decides when several fit.
            var component = target.Components.FirstOrDefault(type.IsInstanceOfType)
                ?? throw file.Fail(ContentFile.Member(entryPath, "type"), $"'{Quote.Cut(target.Name)}' has no {type.Name} to override");
            if (!entry.TryGetProperty("fields", out var json))
            {
                throw file.Fail(entryPath, "an override needs \"fields\"");
            }

            fields.Add((component, json, ContentFile.Member(entryPath, "fields")));
        }
    }

    /// <summary>
    /// A missing "type" is reported at the entry itself; a value that is not a string, or names no
    /// registered component, is reported at the "type" key.
    /// </summary>
    private Type ComponentType(JsonElement entry, string path)
    {
        var typePath = ContentFile.Member(path, "type");
        if (!entry.TryGetProperty("type", out var name))
        {
            throw file.Fail(path, "a component needs a \"type\"");
        }

        var type = name.ValueKind == JsonValueKind.String ? library.ComponentType(name.GetString()!) : null;
        return type ?? throw file.Expected(typePath, "a registered component type", name);
    }

    /// <summary>
    /// The index goes with each item so that errors can name its place. This is not an iterator
    /// method, so the kind of the list is checked on the call itself; with yield the check would
    /// wait for the first item.
    /// </summary>
    private IEnumerable<(JsonElement Item, int Index)> Items(JsonElement list, string path, string what)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw file.Expected(path, what, list);
        }

        return list.EnumerateArray().Select((item, i) => (item, i));
    }
}
