/*
 * Serves assets from a dictionary keyed by content path, so tests can boot a game without resource
 * files; single and folder loads share one call counter.
 */
using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;
using Tarnwick.Core;

namespace Stickmob.Game.Tests.Fixtures;

/// <summary>A resource folder of assets made in code, addressed like content paths ("PoolObject/Datas/Card").</summary>
internal sealed class MemoryResourceFolder : IResourceFolder
{
    /// <summary>
    /// Ordinal sorting fixes the order LoadAll returns, whatever the order of adding, and makes
    /// paths case-sensitive.
    /// </summary>
    private readonly SortedDictionary<string, object> assets = new(StringComparer.Ordinal);

    public int Loads { get; private set; }

    public void Add(string path, object asset) => assets[path] = asset;

    public void Remove(string path) => assets.Remove(path);

    public T? Load<T>(string name) where T : class, ISharedAsset
    {
        Loads++;
        // An asset stored under the path but of another type gives null, just like an unknown
        // path.
        return assets.TryGetValue(name, out var asset) ? asset as T : null;
    }

    public IReadOnlyList<T> LoadAll<T>(string folder) where T : DataAsset
    {
        Loads++;
        return [.. assets.Where(a => a.Key.StartsWith(folder, StringComparison.Ordinal)).Select(a => a.Value).OfType<T>()];
    }
}
