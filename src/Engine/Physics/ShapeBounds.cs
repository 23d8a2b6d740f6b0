namespace Stickmob.Engine.Physics;

/// <summary>
/// The world bounds of a step's shapes and what each can touch, one array per coordinate, as
/// the broad phase reads them: a pass over thousands of shapes reads 28 bytes each and nothing
/// else. Its arrays only grow, so steady steps allocate nothing.
/// </summary>
internal sealed class ShapeBounds
{
    public float[] MinX = new float[64];
    public float[] MaxX = new float[64];
    public float[] MinY = new float[64];
    public float[] MaxY = new float[64];
    public float[] MinZ = new float[64];
    public float[] MaxZ = new float[64];

    /// <summary>Each shape's <see cref="Shape.Flags"/>, with <see cref="ShapeEntry.NoneFlag"/> for one that touches nothing.</summary>
    public int[] Flags = new int[64];

    /// <summary>How many shapes the arrays hold.</summary>
    public int Count { get; private set; }

    /// <summary>Makes room for <paramref name="count"/> shapes, keeping none of the old ones.</summary>
    public void Resize(int count)
    {
        if (Flags.Length < count)
        {
            var size = Math.Max(count, Flags.Length * 2);
            MinX = new float[size];
            MaxX = new float[size];
            MinY = new float[size];
            MaxY = new float[size];
            MinZ = new float[size];
            MaxZ = new float[size];
            Flags = new int[size];
        }

        Count = count;
    }

    public void Set(int i, in Shape shape)
    {
        MinX[i] = shape.Min.X;
        MaxX[i] = shape.Max.X;
        MinY[i] = shape.Min.Y;
        MaxY[i] = shape.Max.Y;
        MinZ[i] = shape.Min.Z;
        MaxZ[i] = shape.Max.Z;
        Flags[i] = shape.Flags | (shape.Kind == ShapeKind.None ? ShapeEntry.NoneFlag : 0);
    }

    public bool TouchesNothing(int i) => (Flags[i] & ShapeEntry.NoneFlag) != 0;

    /// <summary>Whether the bounds of shapes <paramref name="a"/> and <paramref name="b"/> overlap (touching counts).</summary>
    public bool Overlap(int a, int b) =>
        MinX[a] <= MaxX[b] && MinX[b] <= MaxX[a] &&
        MinY[a] <= MaxY[b] && MinY[b] <= MaxY[a] &&
        MinZ[a] <= MaxZ[b] && MinZ[b] <= MaxZ[a];
}
