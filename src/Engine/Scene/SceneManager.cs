using Stickmob.Engine.Content;
using Stickmob.Engine.Hosting;

namespace Stickmob.Engine.Scene;

/// <summary>
/// A runtime's loaded scenes: the active one (where new objects go), making and unloading
/// scenes, finding what they hold, and loading the content's scenes. Loading a scene replaces
/// every loaded scene: first the old scenes' objects are destroyed, then the new scene's
/// objects are created and enabled, root by root in file order, each object before its children.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<SceneLoad> pending = [];
    private readonly List<GameScene> scenes = [];

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = CreateScene("Untitled");
    }

    public GameScene ActiveScene { get; private set; }

    public IReadOnlyList<GameScene> LoadedScenes => scenes;

    /// <summary>Scene names in build order, the loading scene first.</summary>
    public IReadOnlyList<string> BuildOrder => Library.SceneList;

    private ContentLibrary Library => runtime.Content ?? throw new InvalidOperationException("no content library: set Runtime.Content before loading scenes");

    /// <summary>Builds and switches to the scene now; bad content throws and leaves the current scene alone.</summary>
    public GameScene Load(string name) => Activate(name, Library.LoadScene(name, null));

    public GameScene Load(int buildIndex) => Load(NameAt(buildIndex));

    /// <summary>
    /// Starts reading the scene on a worker thread. It replaces the current scene at the first
    /// frame boundary after it is ready and allowed; loads queued together activate in order.
    /// </summary>
    public SceneLoad LoadInBackground(string name)
    {
        var library = Library;
        var load = new SceneLoad(name);
        load.Parsing = Task.Run(() => library.Parse(name, load.Report));
        pending.Add(load);
        return load;
    }

    public SceneLoad LoadInBackground(int buildIndex) => LoadInBackground(NameAt(buildIndex));

    /// <summary>Called by the runtime at the start of every frame, on the main thread.</summary>
    internal void ActivateDue()
    {
        while (pending.Count > 0 && pending[0].IsReady)
        {
            var load = pending[0];
            pending.RemoveAt(0);
            try
            {
                load.Finish(Activate(load.SceneName, Library.LoadScene(load.SceneName, load.Parsing!.Result)));
            }
            catch (ContentException e)
            {
                runtime.Log.Error($"cannot load scene '{load.SceneName}': {e.Message}");
                load.Fail(e);
            }
        }
    }

    private string NameAt(int buildIndex)
    {
        var order = BuildOrder;
        if (buildIndex < 0 || buildIndex >= order.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the scene list has {order.Count} scenes");
        }

        return order[buildIndex];
    }

    private GameScene Activate(string name, SceneObject? holder)
    {
        if (holder is null)
        {
            throw new ContentException($"no scene '{name}' in {Path.GetFileName(Library.RootDirectory)}/{ContentLibrary.ScenesFolder}");
        }

        var old = scenes.ToArray();
        var scene = CreateScene(name);
        foreach (var gone in old)
        {
            UnloadScene(gone);
        }

        var copy = TemplateCopier.Copy(holder);
        Lifecycle.AdoptTree(copy, runtime);
        var roots = copy.Transform.Children.Select(child => child.SceneObject).ToArray();
        foreach (var root in roots)
        {
            root.Transform.Detach();
            scene.roots.Add(root);
            root.scene = scene;
        }

        foreach (var root in roots)
        {
            Lifecycle.Activate(root);
        }

        return scene;
    }

    /// <summary>Makes a new empty scene and makes it the active one (where new objects go).</summary>
    public GameScene CreateScene(string name)
    {
        var scene = new GameScene(name);
        scenes.Add(scene);
        ActiveScene = scene;
        return scene;
    }

    /// <summary>Destroys every object of <paramref name="scene"/> and forgets it.</summary>
    public void UnloadScene(GameScene scene)
    {
        foreach (var root in scene.roots.ToArray())
        {
            SceneObject.Destroy(root);
        }

        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = scenes.Count > 0 ? scenes[^1] : CreateScene("Untitled");
        }
    }

    public void SetActiveScene(GameScene scene)
    {
        if (!scenes.Contains(scene))
        {
            throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        }

        ActiveScene = scene;
    }

    /// <summary>First component of type <typeparamref name="T"/> on an active object in the loaded scenes, depth first.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var scene in scenes)
        {
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects in the loaded scenes.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.roots)
            {
                root.CollectInChildren(found, false);
            }
        }

        return found;
    }

    /// <summary>First active object with this name in the loaded scenes.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in scenes)
        {
            foreach (var root in scene.roots)
            {
                var found = FindByName(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.children)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
