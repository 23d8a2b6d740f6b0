namespace Stickmob.Engine.Content;

/// <summary>
/// Turns asset names from content files into paths, making sure none leaves the content
/// folder: no "..", no absolute or drive paths, no backslashes, and no link on the way that
/// points outside.
/// </summary>
internal sealed class ContentPaths
{
    private readonly string root;
    private readonly string realRoot;

    public ContentPaths(string rootDirectory)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        var link = new DirectoryInfo(root).ResolveLinkTarget(true);
        realRoot = link is null ? root : Path.TrimEndingDirectorySeparator(link.FullName);
    }

    public string Root => root;

    /// <summary>How errors name a file: relative to the content folder's parent ("content/Resources/x.json").</summary>
    public string Display(string fullPath) =>
        Path.GetFileName(root) + "/" + Path.GetRelativePath(root, fullPath).Replace('\\', '/');

    /// <summary>
    /// The full path of <paramref name="name"/> + <paramref name="extension"/> inside
    /// <paramref name="folder"/> (relative to the root), or a reason why the name is refused.
    /// </summary>
    public string? TryResolve(string folder, string name, string extension, out string fullPath)
    {
        fullPath = "";
        var problem = CheckName(name);
        if (problem is not null)
        {
            return problem;
        }

        var relative = folder.Length == 0 ? name : folder + "/" + name;
        fullPath = Path.GetFullPath(Path.Combine(root, relative + extension));
        if (!IsInside(fullPath, root))
        {
            return $"'{Quote.Cut(name)}' leaves the content folder";
        }

        return LinksOut(relative + extension) ? $"'{Quote.Cut(name)}' links outside the content folder" : null;
    }

    private static string? CheckName(string name)
    {
        if (name.Length == 0)
        {
            return "an empty name is not an asset";
        }

        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0'))
        {
            return $"'{Quote.Cut(name)}' leaves the content folder";
        }

        foreach (var part in name.Split('/'))
        {
            if (part is ".." or ".")
            {
                return $"'{Quote.Cut(name)}' leaves the content folder";
            }

            if (part.Length == 0)
            {
                return $"'{Quote.Cut(name)}' is not an asset name (empty folder name)";
            }
        }

        return null;
    }

    private bool LinksOut(string relative)
    {
        var path = root;
        foreach (var part in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            path = Path.Combine(path, part);
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (info.LinkTarget is null)
            {
                continue;
            }

            var target = info.ResolveLinkTarget(true)?.FullName;
            if (target is null || !(IsInside(target, root) || IsInside(target, realRoot)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsInside(string path, string directory) =>
        path.StartsWith(directory + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
