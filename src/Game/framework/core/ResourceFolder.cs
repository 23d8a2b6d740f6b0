using System.Diagnostics.CodeAnalysis;
using Stickmob.Engine.Content;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Tarnwick.Core;

/// <summary>
/// The resource folder of the running game: the runtime's content unless another folder is
/// set (tests build theirs in code); empty while the runtime has no content.
/// </summary>
public static class ResourceFolder
{
    private static readonly IResourceFolder Empty = new EmptyFolder();

    /// <summary>Setting none goes back to the runtime's content.</summary>
    [AllowNull]
    public static IResourceFolder Current
    {
        get
        {
            var slot = Runtime.Current.Statics<Slot>();
            if (slot.folder is not null)
            {
                return slot.folder;
            }

            var content = Runtime.Current.Content;
            if (content is null)
            {
                return Empty;
            }

            if (slot.content?.Library != content)
            {
                slot.content = new ContentResourceFolder(content);
            }

            return slot.content;
        }

        set => Runtime.Current.Statics<Slot>().folder = value;
    }

    private sealed class Slot
    {
        public IResourceFolder? folder;
        public ContentResourceFolder? content;
    }

    private sealed class EmptyFolder : IResourceFolder
    {
        public T? Load<T>(string name) where T : class, ISharedAsset => null;

        public IReadOnlyList<T> LoadAll<T>(string folder) where T : DataAsset => [];
    }
}
