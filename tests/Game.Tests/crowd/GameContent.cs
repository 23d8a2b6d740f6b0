using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;
using Tarnwick.Core.Loading;

namespace Stickmob.Game.Tests.crowd;

/// <summary>The game's own content folder, found the way the game finds it, with every engine and game type registered.</summary>
internal static class GameContent
{
    private static readonly Lazy<int> Layer = new(() =>
    {
        _ = Library().SceneList;
        return Layers.NameToLayer("Stickman");
    });

    public static string Root => ContentRoot.Find(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("no content folder with a project file above the test binaries");

    /// <summary>The stickman layer as the project file names it, so code-built stickmen share the index.</summary>
    public static int StickmanLayer => Layer.Value;

    public static ContentLibrary Library() => GameBoot.OpenContent(Root);
}
