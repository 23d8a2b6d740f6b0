namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// A copy of the agents around the cell being listed, kept while the agents of that cell are
/// listed one after the other. Grows to the densest cell seen, then is reused.
/// </summary>
internal sealed class NeighbourBlock
{
    /// <summary>Room for the nine cells around any agent of a tightly packed crowd from the start.</summary>
    private const int InitialCapacity = 256;

    public float[] X = new float[InitialCapacity];
    public float[] Z = new float[InitialCapacity];
    public int[] Agent = new int[InitialCapacity];

    /// <summary>Entries after the last agent that are never within range, so checks may run whole vectors past it.</summary>
    public const int Padding = 8;

    /// <summary>Agents copied; <see cref="Padding"/> entries follow them.</summary>
    public int Count;

    /// <summary>The cell the copy was made for.</summary>
    public int Bucket = -1;

    public void Reserve(int capacity)
    {
        if (X.Length >= capacity)
        {
            return;
        }

        var size = Math.Max(capacity, X.Length * 2);
        X = new float[size];
        Z = new float[size];
        Agent = new int[size];
    }
}
