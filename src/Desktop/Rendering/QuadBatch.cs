using Raylib_cs;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Quads that each carry one block of floats, drawn in plain calls rather than instanced ones:
/// the block is written to all four corners and the shader tells its corner by the vertex
/// number (<c>gl_VertexID &amp; 3</c>: 0 lower left, 1 lower right, 2 upper right, 3 upper left).
/// A software renderer runs its vertex stage once per instance, so thousands of four-corner
/// instances cost several times what the same quads cost as one vertex buffer. The buffer lives
/// on the card, is rewritten in place each frame and only grows, so a steady scene allocates
/// nothing.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    // 16-bit indices reach 65,536 corners; longer batches re-point the attributes per call.
    private const int QuadsPerCall = 65536 / 4;
    private const int GlFloat = 0x1406;

    private readonly int floatsPerCorner;
    private readonly uint vertexArray;
    private readonly uint elementBuffer;
    private uint vertexBuffer;
    private int capacity;
    private float[] staging;

    /// <param name="floatsPerCorner">Floats a quad carries, in whole vectors of four at attributes 0, 1, ...</param>
    public QuadBatch(int floatsPerCorner, int initialCapacity = 256)
    {
        this.floatsPerCorner = floatsPerCorner;
        capacity = initialCapacity;
        staging = new float[capacity * 4 * floatsPerCorner];
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        var indices = new ushort[QuadsPerCall * 6];
        for (var q = 0; q < QuadsPerCall; q++)
        {
            var corner = (ushort)(q * 4);
            indices[(q * 6) + 0] = corner;
            indices[(q * 6) + 1] = (ushort)(corner + 1);
            indices[(q * 6) + 2] = (ushort)(corner + 2);
            indices[(q * 6) + 3] = corner;
            indices[(q * 6) + 4] = (ushort)(corner + 2);
            indices[(q * 6) + 5] = (ushort)(corner + 3);
        }

        fixed (ushort* i = indices)
        {
            elementBuffer = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        }

        CreateVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>A new quad's block, to be filled in full; the batch copies it to the other corners when drawn.</summary>
    public Span<float> Add()
    {
        if (Count == capacity)
        {
            capacity *= 2;
            Array.Resize(ref staging, capacity * 4 * floatsPerCorner);
            Rlgl.EnableVertexArray(vertexArray);
            Rlgl.UnloadVertexBuffer(vertexBuffer);
            CreateVertexBuffer();
            Rlgl.DisableVertexArray();
        }

        return staging.AsSpan(Count++ * 4 * floatsPerCorner, floatsPerCorner);
    }

    /// <summary>Uploads this frame's quads and draws them with the shader now enabled, both faces.</summary>
    public void Draw()
    {
        if (Count == 0)
        {
            return;
        }

        var corner = floatsPerCorner;
        for (var q = 0; q < Count; q++)
        {
            var block = staging.AsSpan(q * 4 * corner, corner);
            block.CopyTo(staging.AsSpan((q * 4 * corner) + corner, corner));
            block.CopyTo(staging.AsSpan((q * 4 * corner) + (2 * corner), corner));
            block.CopyTo(staging.AsSpan((q * 4 * corner) + (3 * corner), corner));
        }

        fixed (float* data = staging)
        {
            Rlgl.UpdateVertexBuffer(vertexBuffer, data, Count * 4 * corner * sizeof(float), 0);
        }

        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vertexArray);
        for (var first = 0; first < Count; first += QuadsPerCall)
        {
            if (first > 0 || Count > QuadsPerCall)
            {
                PointAttributes(first);
            }

            Rlgl.DrawVertexArrayElements(0, Math.Min(QuadsPerCall, Count - first) * 6, null);
        }

        if (Count > QuadsPerCall)
        {
            PointAttributes(0);
        }

        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
    }

    private void CreateVertexBuffer()
    {
        fixed (float* data = staging)
        {
            vertexBuffer = Rlgl.LoadVertexBuffer(data, staging.Length * sizeof(float), true);
        }

        PointAttributes(0);
        for (var slot = 0; slot < floatsPerCorner / 4; slot++)
        {
            Rlgl.EnableVertexAttribute((uint)slot);
        }
    }

    // Attribute pointers for the call that starts at quad 'first', with the vertex array bound.
    private void PointAttributes(int first)
    {
        Rlgl.EnableVertexBuffer(vertexBuffer);
        var stride = floatsPerCorner * sizeof(float);
        for (var slot = 0; slot < floatsPerCorner / 4; slot++)
        {
            Rlgl.SetVertexAttribute((uint)slot, 4, GlFloat, false, stride, (first * 4 * stride) + (slot * 4 * sizeof(float)));
        }
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(elementBuffer);
        Rlgl.UnloadVertexArray(vertexArray);
    }
}
