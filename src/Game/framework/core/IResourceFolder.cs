using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;

namespace Tarnwick.Core;

/// <summary>The resource folder the framework loads its data assets from, by name or by folder.</summary>
public interface IResourceFolder
{
    /// <summary>The asset of type <typeparamref name="T"/> with this name, or none.</summary>
    T? Load<T>(string name) where T : class, ISharedAsset;

    /// <summary>Every data asset of type <typeparamref name="T"/> under the folder, in a stable order.</summary>
    IReadOnlyList<T> LoadAll<T>(string folder) where T : DataAsset;
}
