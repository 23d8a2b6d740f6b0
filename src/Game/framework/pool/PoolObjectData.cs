using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;

namespace Tarnwick.Core.Pool;

/// <summary>One pool: what it copies, how many copies it makes at boot and its capacity.</summary>
public sealed class PoolObjectData : DataAsset
{
    /// <summary>Spelled exactly like a member of <see cref="Enum_PoolObject"/>.</summary>
    public string poolName = "";

    /// <summary>What the pool copies; also the pose a returned object is reset to.</summary>
    public SceneObject? templateObject;

    public int spawnCount;

    public bool isLimited;

    /// <summary>Idle plus in-use objects, when <see cref="isLimited"/>.</summary>
    public int maxCount;

    public bool inWindowEditor;
}
