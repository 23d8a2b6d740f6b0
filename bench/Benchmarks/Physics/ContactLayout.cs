namespace Stickmob.Benchmarks.Physics;

/// <summary>How the members of a contacts benchmark stand.</summary>
public enum ContactLayout
{
    /// <summary>Two formations, front ranks touching.</summary>
    FacingCrowds,

    /// <summary>Dense round packs scattered over the field, some overlapping.</summary>
    Clusters,

    /// <summary>One formation standing inside a floor and a zone that each cover it all.</summary>
    InsideOneLargeCollider,

    /// <summary>A lattice whose members sit on the grid's cell lines.</summary>
    CellEdges,
}
