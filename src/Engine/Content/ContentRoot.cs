namespace Stickmob.Engine.Content;

/// <summary>
/// Finds the game's <c>content</c> folder: next to the executable for a shipped build, or up
/// the directory tree for <c>dotnet run</c> and tests. A folder counts only if it holds the
/// project file, so a stray "content" folder higher up is not picked by mistake.
/// </summary>
public static class ContentRoot
{
    public const string FolderName = "content";

    /// <summary>Searches the executable's folder and the current folder and their parents.</summary>
    public static string? Find() => Find(AppContext.BaseDirectory, Environment.CurrentDirectory);

    /// <summary>The first content folder found in or above any of <paramref name="startDirectories"/>, in order.</summary>
    public static string? Find(params string[] startDirectories)
    {
        foreach (var start in startDirectories)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, FolderName);
                if (File.Exists(Path.Combine(candidate, ContentLibrary.ProjectFileName)))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
