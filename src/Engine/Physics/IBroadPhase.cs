namespace Stickmob.Engine.Physics;

/// <summary>Finds the pairs of shapes whose bounds overlap and that can matter to each other.</summary>
internal interface IBroadPhase
{
    /// <summary>
    /// Adds every pair (i, j), i &lt; j, of <paramref name="shapes"/> whose bounds overlap and
    /// where <see cref="PairFilter.CanInteract"/> holds, each exactly once.
    /// </summary>
    void FindPairs(ReadOnlySpan<Shape> shapes, PairBuffer pairs);
}
