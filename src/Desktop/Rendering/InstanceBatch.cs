/*
 * Gathers per-instance data in a CPU array and draws it as copies of one submesh with a single
 * instanced call. Add writes 16 floats per instance into staging, Draw uploads the filled part,
 * and Clear resets Count for the next round while keeping the memory. The vertex array ties the
 * mesh's attributes, its indices and the instance buffer together, so anything that replaces the
 * buffer must point the attributes at the new one.
 */
using System.Numerics;
using Raylib_cs;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// All instances of one submesh of a mesh drawn in one call. The instance buffer lives on the card and is
/// rewritten in place each frame; it only grows (doubling), so a steady scene allocates nothing.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    /// <summary>
    /// The four vectors of an instance take attributes 6 to 9, so the mesh's own attributes must
    /// stay clear of that range.
    /// </summary>
    public const int FirstInstanceAttribute = 6;
    public const int FloatsPerInstance = 16;
    private const int GlFloat = 0x1406;

    private readonly uint vertexArray;
    private readonly uint elementBuffer;
    private readonly int indexCount;
    private uint instanceBuffer;
    private int capacity;
    private float[] staging;

    public InstanceBatch(GpuMesh mesh, int submesh, int initialCapacity = 64)
    {
        indexCount = mesh.IndexCount(submesh);
        vertexArray = Rlgl.LoadVertexArray();
        // Bound before the mesh and instance buffers are attached, because the vertex array
        // records those bindings.
        Rlgl.EnableVertexArray(vertexArray);
        elementBuffer = mesh.BindTo(submesh);
        capacity = initialCapacity;
        staging = new float[capacity * FloatsPerInstance];
        CreateInstanceBuffer();
        Rlgl.DisableVertexArray();
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds an instance: the world matrix's rows, the colour in their spare slots.</summary>
    public void Add(in Matrix4x4 world, Vector3 colour, float glow)
    {
        var at = Reserve();
        // Read only after Reserve, which may have replaced the array with a larger one.
        var s = staging;
        s[at + 0] = world.M11;
        s[at + 1] = world.M12;
        s[at + 2] = world.M13;
        s[at + 3] = colour.X;
        s[at + 4] = world.M21;
        s[at + 5] = world.M22;
        s[at + 6] = world.M23;
        s[at + 7] = colour.Y;
        s[at + 8] = world.M31;
        s[at + 9] = world.M32;
        s[at + 10] = world.M33;
        s[at + 11] = colour.Z;
        s[at + 12] = world.M41;
        s[at + 13] = world.M42;
        s[at + 14] = world.M43;
        s[at + 15] = glow;
    }

    /// <summary>Uploads this frame's instances and draws them with the shader now enabled.</summary>
    public void Draw()
    {
        if (Count == 0)
        {
            return;
        }

        fixed (float* data = staging)
        {
            Rlgl.UpdateVertexBuffer(instanceBuffer, data, Count * FloatsPerInstance * sizeof(float), 0);
        }

        Rlgl.EnableVertexArray(vertexArray);
        Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, Count);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Returns the float index where the next instance starts. With 64 of 64 slots used, capacity
    /// becomes 128, the resize keeps the rows already written, and the result is 64 * 16 = 1024.
    /// </summary>
    private int Reserve()
    {
        if (Count == capacity)
        {
            capacity *= 2;
            Array.Resize(ref staging, capacity * FloatsPerInstance);
            Rlgl.EnableVertexArray(vertexArray);
            Rlgl.UnloadVertexBuffer(instanceBuffer);
            CreateInstanceBuffer();
            Rlgl.DisableVertexArray();
        }

        return Count++ * FloatsPerInstance;
    }

    private void CreateInstanceBuffer()
    {
        fixed (float* data = staging)
        {
            instanceBuffer = Rlgl.LoadVertexBuffer(data, staging.Length * sizeof(float), true);
        }

        for (var row = 0; row < FloatsPerInstance / 4; row++)
        {
            var attribute = (uint)(FirstInstanceAttribute + row);
            // The pointer refers to the buffer just loaded, which is still bound. Row 2, for
            // example, is attribute 8 at byte offset 32 of a 64-byte stride.
            Rlgl.SetVertexAttribute(attribute, 4, GlFloat, false, FloatsPerInstance * sizeof(float), row * 4 * sizeof(float));
            Rlgl.EnableVertexAttribute(attribute);
            // A divisor of 1 moves the attribute on once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(attribute, 1);
        }
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(instanceBuffer);
        Rlgl.UnloadVertexBuffer(elementBuffer);
        Rlgl.UnloadVertexArray(vertexArray);
    }
}
