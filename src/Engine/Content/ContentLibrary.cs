using System.Reflection;
using System.Text.Json;
using Stickmob.Engine.Audio;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Content;

/// <summary>
/// The game's authored content under one content folder: data assets and templates under
/// <c>Resources/</c>, scenes under <c>Scenes/</c>, the scene list and layer names in
/// <c>Project.json</c>. Everything is loaded once, cached and shared read-only, so one library
/// can serve several runtimes on several threads. Types named in files must be registered
/// first; nothing is looked up by a type name from a file.
/// </summary>
/// <remarks>
/// A data asset is any registered class that is an <see cref="ISharedAsset"/> but not a
/// component (<see cref="DataAsset"/> subclasses also learn their name). Audio clips load
/// from .wav and .ogg files; other asset kinds need <see cref="RegisterAssetLoader{T}"/>.
/// </remarks>
/// <remarks>
/// A failed load leaves the caches as they were before it, so fixing the file and loading
/// again works. A missing asset or template yields none; the caller decides.
/// </remarks>
public sealed class ContentLibrary
{
    public const string ProjectFileName = "Project.json";
    public const string ResourcesFolder = "Resources";
    public const string ScenesFolder = "Scenes";
    private const string JsonExtension = ".json";

    /// <summary>How many files deep loading may go: templates nesting templates, assets naming assets.</summary>
    public const int MaxNesting = 64;

    private readonly ContentPaths paths;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, (string Expected, Func<JsonElement, (bool, object?)> Parse)> readers = [];
    private readonly Dictionary<Type, (string[] Extensions, Func<string, ISharedAsset> Load)> loaders = [];
    private readonly Dictionary<string, ISharedAsset> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), ISharedAsset> otherAssets = [];
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), ISharedAsset[]> folders = [];
    private readonly List<string> building = [];
    private readonly List<string> nesting = [];
    private readonly List<Action> undo = [];
    private Dictionary<string, ContentFile>? prefetched;
    private string[]? sceneList;
    private int depth;

    public ContentLibrary(string rootDirectory)
    {
        paths = new ContentPaths(rootDirectory);
        RegisterAssetLoader(path => new AudioClip(Path.GetFileNameWithoutExtension(path), Path.GetRelativePath(paths.Root, path).Replace('\\', '/')), "wav", "ogg");
    }

    /// <summary>The content folder, as a full path.</summary>
    public string RootDirectory => paths.Root;

    /// <summary>Scene names in build order, the loading scene first (from the project file).</summary>
    public IReadOnlyList<string> SceneList => Guarded(() => sceneList!);

    /// <summary>Lets files name <typeparamref name="T"/> (a component or data asset type) by its class name.</summary>
    public void RegisterType<T>() => RegisterType(typeof(T));

    public void RegisterType(Type type)
    {
        if (!IsContentType(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component or data asset type with a parameterless constructor", nameof(type));
        }

        lock (gate)
        {
            if (types.TryGetValue(type.Name, out var other) && other != type)
            {
                throw new InvalidOperationException($"two content types are named {type.Name}: {other.FullName} and {type.FullName}");
            }

            types[type.Name] = type;
        }
    }

    /// <summary>Registers every public concrete component and data asset type of <paramref name="assembly"/>.</summary>
    public void RegisterTypes(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (IsContentType(type))
            {
                RegisterType(type);
            }
        }
    }

    /// <summary>Teaches the library to read fields of type <typeparamref name="T"/>; <paramref name="expected"/> words the error.</summary>
    public void RegisterValueReader<T>(string expected, ValueParser<T> parse)
    {
        lock (gate)
        {
            readers[typeof(T)] = (expected, json => (parse(json, out var value), value));
        }
    }

    /// <summary>
    /// Loads assets of type <typeparamref name="T"/> (meshes, fonts) from the first existing file
    /// "Resources/name.ext" of <paramref name="extensions"/>; <paramref name="load"/> gets its full path.
    /// </summary>
    public void RegisterAssetLoader<T>(Func<string, T> load, params string[] extensions) where T : class, ISharedAsset
    {
        if (extensions.Length == 0)
        {
            throw new ArgumentException("an asset loader needs at least one file extension", nameof(extensions));
        }

        lock (gate)
        {
            loaders[typeof(T)] = ([.. extensions.Select(e => e.StartsWith('.') ? e : "." + e)], path => load(path));
        }
    }

    /// <summary>The asset "Resources/<paramref name="name"/>" ("Global Settings", "Levels/Level 3"), or none if there is no such file.</summary>
    public T? Load<T>(string name) where T : class => Guarded(() => (T?)LoadAsset(typeof(T), name, null, ""));

    /// <summary>
    /// Every data asset of type <typeparamref name="T"/> under "Resources/<paramref name="folder"/>"
    /// and its subfolders, in ordinal order of their paths. Other files there are skipped.
    /// </summary>
    public T[] LoadAll<T>(string folder) where T : class => Guarded(() =>
    {
        folder = folder.TrimEnd('/');
        if (!folders.TryGetValue((folder, typeof(T)), out var found))
        {
            found = [.. AssetNames(folder).Select(name => LoadData(name, typeof(ISharedAsset), null, "")).OfType<T>().Cast<ISharedAsset>()];
            Remember(folders, (folder, typeof(T)), found);
        }

        return found.Cast<T>().ToArray();
    });

    /// <summary>The scene "Scenes/<paramref name="name"/>" as a template whose children are its root objects, or none; for tools that read content without running it.</summary>
    public SceneObject? LoadSceneTemplate(string name) => LoadScene(name, null);

    /// <summary>The template "Resources/<paramref name="name"/>" (shared: copy it with <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>), or none.</summary>
    public SceneObject? LoadTemplate(string name) => Guarded(() => TemplateNamed(name, null, ""));

    internal Type? ComponentType(string name) =>
        types.TryGetValue(name, out var type) && typeof(Component).IsAssignableFrom(type) ? type : null;

    internal bool TryReadCustom(Type type, JsonElement json, out object? value, out string? expected)
    {
        value = null;
        expected = null;
        if (!readers.TryGetValue(type, out var reader))
        {
            return false;
        }

        (var ok, value) = reader.Parse(json);
        expected = ok ? null : reader.Expected;
        return ok;
    }

    internal bool HasLoader(Type type) => loaders.ContainsKey(type);

    /// <summary>Every registered type, by name in ordinal order, for the editors' schemas.</summary>
    internal Type[] RegisteredTypes()
    {
        lock (gate)
        {
            return [.. types.OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => t.Value)];
        }
    }

    /// <summary>How a registered value reader words what it expects, or none if the type has no reader.</summary>
    internal string? ReaderExpects(Type type)
    {
        lock (gate)
        {
            return readers.TryGetValue(type, out var reader) ? reader.Expected : null;
        }
    }

    internal static bool IsDataAssetType(Type type) => IsDataType(type);

    internal object AssetForField(Type type, string name, ContentFile from, string path) =>
        LoadAsset(type, name, from, path) ?? throw from.Fail(path, $"dangling reference: no {type.Name} asset '{Quote.Cut(name)}'");

    internal SceneObject TemplateForField(string name, ContentFile from, string path) =>
        TemplateNamed(name, from, path) ?? throw from.Fail(path, $"dangling reference: no template '{Quote.Cut(name)}'");

    /// <summary>A finished template to copy into another; one still being built means a cycle.</summary>
    internal SceneObject TemplateForNesting(string name, ContentFile from, string path)
    {
        var index = building.IndexOf(name);
        if (index >= 0)
        {
            throw from.Fail(path, $"nesting cycle: {string.Join(" -> ", building.Skip(index).Append(name).Select(n => Quote.Cut(n)))}");
        }

        return TemplateForField(name, from, path);
    }

    /// <summary>The object tree of a scene, under one holder object whose children are the scene's roots.</summary>
    internal SceneObject? LoadScene(string name, Dictionary<string, ContentFile>? parsedAhead) => Guarded(() =>
    {
        prefetched = parsedAhead;
        try
        {
            return SceneNamed(name);
        }
        finally
        {
            foreach (var unused in parsedAhead?.Values ?? Enumerable.Empty<ContentFile>())
            {
                unused.Dispose();
            }

            prefetched = null;
        }
    });

    /// <summary>
    /// Reads and parses a scene file and every template it nests or names, off the main thread,
    /// so that building the scene later only makes objects. A file that fails here is simply
    /// read again by the build, which reports the error in full.
    /// </summary>
    internal Dictionary<string, ContentFile> Parse(string sceneName, Action<float> progress)
    {
        var parsed = new Dictionary<string, ContentFile>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        if (paths.TryResolve(ScenesFolder, sceneName, JsonExtension, out var scenePath) is null)
        {
            queue.Enqueue(scenePath);
        }

        while (queue.Count > 0)
        {
            var path = queue.Dequeue();
            if (parsed.ContainsKey(path) || !File.Exists(path))
            {
                continue;
            }

            try
            {
                var file = ContentFile.Read(path, paths.Display(path));
                parsed[path] = file;
                foreach (var name in TemplateNames(file.Root))
                {
                    bool known;
                    lock (gate)
                    {
                        known = templates.ContainsKey(name);
                    }

                    if (!known && paths.TryResolve(ResourcesFolder, name, JsonExtension, out var templatePath) is null)
                    {
                        queue.Enqueue(templatePath);
                    }
                }
            }
            catch (ContentException)
            {
                break;
            }

            progress(parsed.Count / (float)(parsed.Count + queue.Count));
        }

        // A template named twice is queued twice and skipped the second time; the read is over all the same.
        progress(1f);
        return parsed;
    }

    private static IEnumerable<string> TemplateNames(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.Array)
        {
            return json.EnumerateArray().SelectMany(TemplateNames);
        }

        if (json.ValueKind != JsonValueKind.Object)
        {
            return [];
        }

        return json.EnumerateObject().SelectMany(p =>
            p.Name == "template" && p.Value.ValueKind == JsonValueKind.String ? [p.Value.GetString()!] : TemplateNames(p.Value));
    }

    /// <summary>
    /// Runs a load under the library's lock. The outermost load undoes every cache entry made
    /// during it if it fails, so a half-built asset is never handed out later.
    /// </summary>
    private T Guarded<T>(Func<T> load)
    {
        lock (gate)
        {
            depth++;
            try
            {
                sceneList ??= ReadProject();
                var result = load();
                if (depth == 1)
                {
                    undo.Clear();
                }

                return result;
            }
            catch
            {
                if (depth == 1)
                {
                    for (var i = undo.Count - 1; i >= 0; i--)
                    {
                        undo[i]();
                    }

                    undo.Clear();
                    building.Clear();
                    nesting.Clear();
                }

                throw;
            }
            finally
            {
                depth--;
            }
        }
    }

    private void Remember<TKey, TValue>(Dictionary<TKey, TValue> cache, TKey key, TValue value) where TKey : notnull
    {
        cache[key] = value;
        undo.Add(() => cache.Remove(key));
    }

    private ContentFile ReadFile(string fullPath)
    {
        if (prefetched is not null && prefetched.Remove(fullPath, out var parsed))
        {
            return parsed;
        }

        return ContentFile.Read(fullPath, paths.Display(fullPath));
    }

    private string Resolve(string folder, string name, string extension, ContentFile? from, string path)
    {
        var problem = paths.TryResolve(folder, name, extension, out var fullPath);
        if (problem is not null)
        {
            throw from is null ? new ContentException($"asset name {problem}") : from.Fail(path, problem);
        }

        return fullPath;
    }

    private string[] ReadProject()
    {
        var fullPath = Path.Combine(paths.Root, ProjectFileName);
        if (!File.Exists(fullPath))
        {
            return [];
        }

        using var file = ReadFile(fullPath);
        file.CheckKeys(file.Root, "$", "the project file", "scenes", "layers");
        var binder = new ValueBinder(this, file, null);
        var list = file.Root.TryGetProperty("scenes", out var scenesJson) ? (List<string>)binder.Read(typeof(List<string>), scenesJson, "$.scenes")! : [];
        if (file.Root.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Object)
            {
                throw file.Expected("$.layers", "an object of layer names and indices", layers);
            }

            foreach (var layer in layers.EnumerateObject())
            {
                var path = ContentFile.Member("$.layers", layer.Name);
                var index = (int)binder.Read(typeof(int), layer.Value, path)!;
                try
                {
                    Layers.Register(layer.Name, index);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    throw file.Fail(path, e.Message);
                }
            }
        }

        return [.. list];
    }

    private static bool IsContentType(Type type)
    {
        var kind = typeof(Component).IsAssignableFrom(type) || (type.IsClass && typeof(ISharedAsset).IsAssignableFrom(type));
        return kind && !type.IsAbstract && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static bool IsDataType(Type type) => !typeof(Component).IsAssignableFrom(type) && typeof(ISharedAsset).IsAssignableFrom(type);

    /// <summary>Through the type's registered loader if it has one, else as a JSON data asset.</summary>
    private object? LoadAsset(Type type, string name, ContentFile? from, string path) =>
        loaders.ContainsKey(type) ? LoadOther(type, name, from, path) : LoadData(name, type, from, path);

    private ISharedAsset? LoadData(string name, Type expected, ContentFile? from, string path)
    {
        var fullPath = Resolve(ResourcesFolder, name, JsonExtension, from, path);
        if (!assets.TryGetValue(name, out var asset))
        {
            if (!File.Exists(fullPath))
            {
                return null;
            }

            asset = BuildData(name, fullPath, from, path);
        }

        if (!expected.IsInstanceOfType(asset))
        {
            throw from is null
                ? new ContentException($"{paths.Display(fullPath)}: $.type: expected a {expected.Name}, got \"{asset.GetType().Name}\"")
                : from.Fail(path, $"expected a {expected.Name} asset, '{Quote.Cut(name)}' is a {asset.GetType().Name}");
        }

        return asset;
    }

    private ISharedAsset BuildData(string name, string fullPath, ContentFile? from, string path)
    {
        Enter(name, from, path);
        using var file = ReadFile(fullPath);
        file.CheckKeys(file.Root, "$", "a data asset", "type", "fields");
        if (!file.Root.TryGetProperty("type", out var typeName))
        {
            throw file.Fail("$", "a data asset needs a \"type\"");
        }

        var type = typeName.ValueKind == JsonValueKind.String && types.TryGetValue(typeName.GetString()!, out var t) && IsDataType(t) ? t : null;
        if (type is null)
        {
            throw file.Expected("$.type", "a registered data asset type", typeName);
        }

        var asset = (ISharedAsset)Activator.CreateInstance(type)!;
        if (asset is DataAsset named)
        {
            named.Name = name[(name.LastIndexOf('/') + 1)..];
        }

        Remember(assets, name, asset);
        if (file.Root.TryGetProperty("fields", out var fields))
        {
            new ValueBinder(this, file, null).BindFields(asset, fields, "$.fields");
        }

        nesting.RemoveAt(nesting.Count - 1);
        return asset;
    }

    private ISharedAsset? LoadOther(Type type, string name, ContentFile? from, string path)
    {
        var loader = loaders[type];
        if (otherAssets.TryGetValue((type, name), out var asset))
        {
            return asset;
        }

        var fullPath = loader.Extensions.Select(extension => Resolve(ResourcesFolder, name, extension, from, path)).FirstOrDefault(File.Exists);
        if (fullPath is null)
        {
            return null;
        }

        try
        {
            asset = loader.Load(fullPath);
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException($"{paths.Display(fullPath)}: cannot load the {type.Name}: {e.Message}", e);
        }

        Remember(otherAssets, (type, name), asset);
        return asset;
    }

    private IEnumerable<string> AssetNames(string folder)
    {
        var resources = Path.Combine(paths.Root, ResourcesFolder);
        var directory = folder.Length == 0 ? resources : Resolve(ResourcesFolder, folder, "", null, "");
        if (!Directory.Exists(directory))
        {
            return [];
        }

        return Directory.EnumerateFiles(directory, "*" + JsonExtension, SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(resources, file)[..^JsonExtension.Length].Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private SceneObject? TemplateNamed(string name, ContentFile? from, string path)
    {
        var fullPath = Resolve(ResourcesFolder, name, JsonExtension, from, path);
        if (templates.TryGetValue(name, out var template))
        {
            return template;
        }

        if (!File.Exists(fullPath))
        {
            return null;
        }

        Enter(name, from, path);
        using var file = ReadFile(fullPath);
        var scope = new ReferenceScope(false);
        var builder = new TemplateBuilder(this, file, scope);
        building.Add(name);
        var root = builder.Create(file.Root, "$", null, made =>
        {
            made.Name = name[(name.LastIndexOf('/') + 1)..];
            scope.Root = made;
            Remember(templates, name, made);
        });
        builder.BindFields();
        building.RemoveAt(building.Count - 1);
        nesting.RemoveAt(nesting.Count - 1);
        return root;
    }

    /// <summary>
    /// Notes that <paramref name="name"/> starts loading inside the files loading now; a chain
    /// deeper than <see cref="MaxNesting"/> fails naming it, before the stack runs out.
    /// </summary>
    private void Enter(string name, ContentFile? from, string path)
    {
        if (nesting.Count >= MaxNesting)
        {
            var chain = nesting.Append(name).Select(n => Quote.Cut(n)).ToList();
            var shown = chain.Count <= 8
                ? string.Join(" -> ", chain)
                : $"{string.Join(" -> ", chain.Take(3))} -> ({chain.Count - 6} more) -> {string.Join(" -> ", chain.TakeLast(3))}";
            var message = $"files nest more than {MaxNesting} deep: {shown}";
            throw from is null ? new ContentException(message) : from.Fail(path, message);
        }

        nesting.Add(name);
    }

    private SceneObject? SceneNamed(string name)
    {
        var fullPath = Resolve(ScenesFolder, name, JsonExtension, null, "");
        if (scenes.TryGetValue(name, out var scene))
        {
            return scene;
        }

        if (!File.Exists(fullPath))
        {
            return null;
        }

        using var file = ReadFile(fullPath);
        file.CheckKeys(file.Root, "$", "a scene", "objects");
        var holder = SceneObject.CreateTemplate(name);
        var builder = new TemplateBuilder(this, file, new ReferenceScope(true) { Root = holder });
        if (file.Root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
            {
                throw file.Expected("$.objects", "a list of objects", objects);
            }

            var i = 0;
            foreach (var entry in objects.EnumerateArray())
            {
                builder.Create(entry, ContentFile.Item("$.objects", i++), holder.Transform);
            }
        }

        builder.BindFields();
        Remember(scenes, name, holder);
        return holder;
    }
}
