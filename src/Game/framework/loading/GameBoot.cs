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

    /// <summary>Gives <paramref name="runtime"/> the content and loads its first scene (the loading scene) now.</summary>
    /// <exception cref="ContentException">The project file or the first scene is missing or broken.</exception>
    public static GameScene Start(Runtime runtime, ContentLibrary content)
    {
        Attach(runtime, content);
        var scenes = content.SceneList;
        if (scenes.Count == 0)
        {
            throw new ContentException($"{ContentLibrary.ProjectFileName}: the scene list is empty; the loading scene comes first");
        }

        return runtime.Scenes.Load(scenes[0]);
    }

    /// <summary>Gives <paramref name="runtime"/> the content and loads the gameplay scene now, without the loading bar.</summary>
    /// <exception cref="ContentException">The gameplay scene is missing or broken.</exception>
    public static GameScene StartGameplay(Runtime runtime, ContentLibrary content)
    {
        Attach(runtime, content);
        return runtime.Scenes.Load(SceneLoader.TargetScene);
    }

    private static void Attach(Runtime runtime, ContentLibrary content)
    {
        runtime.MakeCurrent();
        runtime.Content = content;
    }
}
