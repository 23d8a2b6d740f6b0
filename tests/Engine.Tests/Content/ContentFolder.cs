using Stickmob.Engine.Content;
using Stickmob.Engine.Physics;

namespace Stickmob.Engine.Tests.Content;

/// <summary>A throw-away content folder for one test, with the test content types registered.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string top = Path.Combine(Path.GetTempPath(), "stickmob-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(top, "content");
        Directory.CreateDirectory(Root);
        foreach (var (path, text) in files)
        {
            Write(path, text);
        }
    }

    /// <summary>The content folder itself (its parent is a fresh temporary folder).</summary>
    public string Root { get; }

    /// <summary>A folder next to the content folder, outside it.</summary>
    public string Outside => top;

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public ContentLibrary Library()
    {
        var library = new ContentLibrary(Root);
        library.RegisterType<Slot>();
        library.RegisterType<Board>();
        library.RegisterType<Recorder>();
        library.RegisterType<DeckData>();
        library.RegisterType<SoundData>();
        library.RegisterType<Walker>();
        library.RegisterType<SphereCollider>();
        library.RegisterType<CharacterController>();
        return library;
    }

    public void Dispose() => Directory.Delete(top, true);
}
