using System.Reflection;
using Stickmob.Engine.Content;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Tarnwick.Core.Loading;

/// <summary>
/// The one way a game starts, in the window, headless, in tests and in benchmarks: the content
/// learns the engine's and the game's types, the runtime gets the content, and the first scene
/// of the project's scene list (the loading scene) is loaded. The loading scene then brings in
/// the gameplay scene, whose game brain boots the services.
/// </summary>
public static class GameBoot
{
    private static readonly Lazy<ContentLibrary> Shared = new(() => OpenContent(FindContent()));

    /// <summary>The game's content folder: beside the executable, or up the tree from it or the current folder.</summary>
    /// <exception cref="DirectoryNotFoundException">No content folder with a project file was found.</exception>
    public static string FindContent() =>
        ContentRoot.Find() ?? throw new DirectoryNotFoundException($"no '{ContentRoot.FolderName}' folder with {ContentLibrary.ProjectFileName} beside the game or above it");

    /// <summary>
    /// The game's own content, opened once per process and shared: a library caches what it reads
    /// and serves several runtimes at once.
    /// </summary>
    public static ContentLibrary SharedContent => Shared.Value;

    /// <summary>Opens the content at <paramref name="folder"/> with every engine and game type, and those of <paramref name="more"/>, nameable in its files.</summary>
    public static ContentLibrary OpenContent(string folder, params Assembly[] more)
    {
        var library = new ContentLibrary(folder);
        library.RegisterTypes(typeof(SceneObject).Assembly);
        library.RegisterTypes(typeof(GameBrain).Assembly);
        foreach (var assembly in more)
        {
            library.RegisterTypes(assembly);
        }

        return library;
    }

    /// <summary>
    /// Gives <paramref name="runtime"/> the content and loads its first scene (the loading scene)
    /// now; with <paramref name="level"/>, the game starts at that place of the play order.
    /// </summary>
    /// <exception cref="ContentException">The project file, the first scene or the level list is missing or broken.</exception>
    public static GameScene Start(Runtime runtime, ContentLibrary content, int? level = null)
    {
        Attach(runtime, content);
        if (level is { } place)
        {
            PlaceAtLevel(runtime, place);
        }

        var scenes = content.SceneList;
        if (scenes.Count == 0)
        {
            throw new ContentException($"{ContentLibrary.ProjectFileName}: the scene list is empty; the loading scene comes first");
        }

        return runtime.Scenes.Load(scenes[0]);
    }

    /// <summary>Gives <paramref name="runtime"/> the content and loads the gameplay scene now, without the loading bar.</summary>
    /// <exception cref="ContentException">The gameplay scene is missing or broken.</exception>
    public static GameScene StartGameplay(Runtime runtime, ContentLibrary content) => StartScene(runtime, content, SceneLoader.TargetScene);

    /// <summary>Gives <paramref name="runtime"/> the content and loads the scene <paramref name="name"/> now (a showcase, a tool's scene).</summary>
    /// <exception cref="ContentException">The scene is missing or broken.</exception>
    public static GameScene StartScene(Runtime runtime, ContentLibrary content, string name)
    {
        Attach(runtime, content);
        return runtime.Scenes.Load(name);
    }

    /// <summary>
    /// Sets the stored progress to the <paramref name="place"/>th level of the play order (1 is
    /// the first; past the end the list starts again, as in play) with the level number a player
    /// would see there: one more for every numbered level before it.
    /// </summary>
    /// <exception cref="ContentException">The content has no level list, or an empty one.</exception>
    public static void PlaceAtLevel(Runtime runtime, int place)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(place, 1);
        runtime.MakeCurrent();
        var levels = GlobalSettingsHolder.LevelSettings?.Levels ?? throw new ContentException("Level Settings: missing, so there is no level to start at");
        if (levels.Count == 0)
        {
            throw new ContentException("Level Settings: the level list is empty, so there is no level to start at");
        }

        var laps = (place - 1) / levels.Count;
        var index = (place - 1) % levels.Count;
        var numberedPerLap = levels.Count(l => l?.levelNameType == Enum_LevelType.Id);
        var number = 1 + (laps * numberedPerLap) + levels.Take(index).Count(l => l?.levelNameType == Enum_LevelType.Id);
        runtime.Preferences.SetInt(PrefsBrain.KEY_LEVELINDEX, index);
        runtime.Preferences.SetInt(PrefsBrain.KEY_LEVELNUM, number);
    }

    /// <summary>
    /// Ends a run the orderly way, whether the window closes, Ctrl+C is pressed or a quit button
    /// is clicked: every loaded scene is destroyed, so each component's destroy hook runs (the
    /// money brain saves the balance), and the store is asked to save. The host then disposes
    /// the store, which waits for that write.
    /// </summary>
    public static void Shutdown(Runtime runtime)
    {
        runtime.MakeCurrent();
        foreach (var scene in runtime.Scenes.LoadedScenes.ToArray())
        {
            runtime.Scenes.UnloadScene(scene);
        }

        runtime.Preferences.Flush();
    }

    private static void Attach(Runtime runtime, ContentLibrary content)
    {
        runtime.MakeCurrent();
        runtime.Content = content;

        // A fight of thousands steers on the spare cores too; stickmen move the same on any count.
        runtime.Agents.Workers = Environment.ProcessorCount;
    }
}
