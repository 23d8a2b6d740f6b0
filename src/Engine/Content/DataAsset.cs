using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Content;

/// <summary>
/// Base of the authored data assets (settings, level, pool and sound data). Each asset is one
/// content file, loaded once per library and shared read-only by every copy that names it.
/// </summary>
public abstract class DataAsset : ISharedAsset
{
    /// <summary>The asset's file name without folder or extension ("Level 3").</summary>
    public string Name { get; internal set; } = "";

    public override string ToString() => Name;
}
