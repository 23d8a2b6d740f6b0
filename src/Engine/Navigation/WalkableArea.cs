using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// Where agents may walk in a level: convex polygons on the ground plane, each a list of
/// [x, z] corners in either winding. Polygons that share an edge are walked across; agents
/// route through the shared edges to reach another polygon. Authored in content and shared
/// by everything that uses it.
/// </summary>
public sealed class WalkableArea : ISharedAsset
{
    /// <summary>Shown in error messages.</summary>
    public string name = "";

    public List<float[][]> polygons = [];
}
