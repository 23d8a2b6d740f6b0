namespace Stickmob.Desktop.Tests.Tools;

/// <summary>A throw-away content folder for one test: a few files given as text, or a copy of the shipped content.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string top = Path.Combine(Path.GetTempPath(), "stickmob-tools-" + Guid.NewGuid().ToString("N"));

    public TempContent(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(top, "content");
        Directory.CreateDirectory(Root);
        foreach (var (path, text) in files)
        {
            Write(path, text);
        }
    }

    public string Root { get; }

    /// <summary>A copy of the game's own content folder (the one the tests' build sits under).</summary>
    public static TempContent CopyOfShipped()
    {
        var copy = new TempContent();
        var shipped = Engine.Content.ContentRoot.Find(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("no content folder above the test binaries");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy.Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Write(string path, string text)
    {
        var full = PathOf(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public string Read(string path) => File.ReadAllText(PathOf(path));

    public void Dispose() => Directory.Delete(top, true);
}
