namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>Whether the measuring pass keeps each block's figures.</summary>
internal interface IBlockFigures
{
    static abstract bool Kept { get; }
}
