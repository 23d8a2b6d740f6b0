using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;
using Tarnwick.Core;

namespace Stickmob.Desktop.Tools;

/// <summary>A content library for a content folder with every engine and game type registered, as the game loads it.</summary>
public static class GameContentTypes
{
    public static ContentLibrary Library(string contentRoot)
    {
        var library = new ContentLibrary(contentRoot);
        library.RegisterTypes(typeof(SceneObject).Assembly);
        library.RegisterTypes(typeof(GameBrain).Assembly);
        return library;
    }
}
