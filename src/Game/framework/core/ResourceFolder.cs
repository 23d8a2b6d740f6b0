using Stickmob.Engine.Hosting;

namespace Tarnwick.Core;

/// <summary>The resource folder of the running game; empty until the host attaches the game's content.</summary>
public static class ResourceFolder
{
    public static IResourceFolder Current
    {
        get => Runtime.Current.Statics<Slot>().folder;
        set => Runtime.Current.Statics<Slot>().folder = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class Slot
    {
        public IResourceFolder folder = new EmptyFolder();
    }

    private sealed class EmptyFolder : IResourceFolder
    {
        public T? Load<T>(string name) where T : class => null;

        public IReadOnlyList<T> LoadAll<T>(string folder) where T : class => [];
    }
}
