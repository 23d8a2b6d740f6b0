namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>The measuring pass keeps each block's figures, to set large shapes apart.</summary>
internal struct KeptBlockFigures : IBlockFigures
{
    public static bool Kept => true;
}
