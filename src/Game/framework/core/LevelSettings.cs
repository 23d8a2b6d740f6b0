using Stickmob.Engine.Content;
using Tarnwick.Core.Level;

namespace Tarnwick.Core;

/// <summary>The "Level Settings" data asset: the level list in play order.</summary>
public sealed class LevelSettings : DataAsset
{
    public List<LevelData> Levels = [];
}
