namespace Stickmob.Engine.Physics;

/// <summary>Receives the pairs a broad phase finds; a struct, so each call is inlined into the search.</summary>
internal interface IPairSink
{
    void Add(in ShapeEntry a, in ShapeEntry b);
}
