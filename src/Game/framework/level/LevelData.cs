using Stickmob.Engine.Content;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Scene;

namespace Tarnwick.Core.Level;

/// <summary>One level: its title, its template object, its walkable area and its age and card types.</summary>
public sealed class LevelData : DataAsset
{
    public Enum_LevelType levelNameType;

    public string levelName = "";

    /// <summary>Spawned at the world origin as the level object.</summary>
    public SceneObject? templateObject;

    public bool useNavmesh;

    /// <summary>Must be set when <see cref="useNavmesh"/> is true.</summary>
    public WalkableArea? levelNavmesh;

    public AgeTypes levelAgeType;

    /// <summary>The card types this level's random card content may use.</summary>
    public List<Enum_CardTypes> levelCardTypes = [];
}
