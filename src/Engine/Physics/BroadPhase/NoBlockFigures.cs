namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>The measuring pass keeps only the figures of all the shapes.</summary>
internal struct NoBlockFigures : IBlockFigures
{
    public static bool Kept => false;
}
