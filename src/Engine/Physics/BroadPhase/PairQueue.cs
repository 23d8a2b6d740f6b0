namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// Room for the pairs the grid has found and not yet handed on, as indices in the list given,
/// with a vector's room spare past the end. Widened only for a shape with more candidates than
/// it holds (a crowd piled up), and kept from step to step.
/// </summary>
internal sealed class PairQueue
{
    /// <summary>Room past the end, so a whole vector of pairs can be written at the last place.</summary>
    public const int Spare = 8;

    private const int InitialSize = 1024;

    public int[] First { get; private set; } = new int[InitialSize + Spare];

    public int[] Second { get; private set; } = new int[InitialSize + Spare];

    /// <summary>Makes room for at least <paramref name="count"/> pairs at once; what was queued is dropped.</summary>
    public void Widen(int count)
    {
        var size = Math.Max(count, 2 * (First.Length - Spare)) + Spare;
        First = new int[size];
        Second = new int[size];
    }
}
