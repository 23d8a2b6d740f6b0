namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>Finds the pairs of shapes whose bounds overlap and that can matter to each other.</summary>
internal interface IBroadPhase
{
    /// <summary>
    /// Hands <paramref name="sink"/> every pair of <paramref name="shapes"/> whose bounds overlap
    /// and where <see cref="PairFilter.CanInteract"/> holds, each exactly once, in either order.
    /// Shapes that touch nothing take part in nothing.
    /// </summary>
    void FindPairs<TSink>(ShapeBounds shapes, ref TSink sink)
        where TSink : struct, IPairSink;

    /// <summary>The same search without the room this one grew for the biggest step so far.</summary>
    IBroadPhase Renewed();
}
