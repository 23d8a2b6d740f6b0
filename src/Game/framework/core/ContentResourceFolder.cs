/*
 * Forwards lookups straight to the wrapped ContentLibrary and exposes that library, so
 * ResourceFolder can compare it with the runtime's content and rebuild the wrapper when they
 * differ.
 */
using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;

namespace Tarnwick.Core;

/// <summary>The game's content files as the framework's resource folder.</summary>
internal sealed class ContentResourceFolder(ContentLibrary library) : IResourceFolder
{
    public ContentLibrary Library => library;

    public T? Load<T>(string name) where T : class, ISharedAsset => library.Load<T>(name);

    public IReadOnlyList<T> LoadAll<T>(string folder) where T : DataAsset => library.LoadAll<T>(folder);
}
