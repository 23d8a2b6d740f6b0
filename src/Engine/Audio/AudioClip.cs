using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Audio;

/// <summary>
/// A sound file of the game's content (wav or ogg), by name and by its path inside the
/// content folder. The path never leaves that folder: a rooted path, a drive or a ".." step is refused.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    public AudioClip(string name, string path)
    {
        if (string.IsNullOrWhiteSpace(path) || System.IO.Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':', StringComparison.Ordinal)
            || path.Split('/', '\\').Any(step => step == ".."))
        {
            throw new ArgumentException($"audio clip '{name}': path '{path}' must be a path inside the content folder", nameof(path));
        }

        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Relative to the content folder, with '/' or '\' between folders.</summary>
    public string Path { get; }

    public override string ToString() => $"{Name} ({Path})";
}
