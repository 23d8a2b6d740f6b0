using Stickmob.Engine.Content;
using Tarnwick.Core.Loading;

namespace Stickmob.Desktop.Tools;

/// <summary>A content library for a content folder with every engine and game type registered, as the game loads it.</summary>
public static class GameContentTypes
{
    public static ContentLibrary Library(string contentRoot) => GameBoot.OpenContent(contentRoot);
}
