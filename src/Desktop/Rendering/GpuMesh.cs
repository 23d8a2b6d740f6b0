/*
 * Uploads a mesh's positions and normals once, interleaved in one vertex buffer, and keeps each
 * submesh's triangles in main memory as 16-bit indices. BindTo then attaches the shared vertices
 * and uploads one submesh's indices for whichever vertex array is bound. Construction, binding and
 * disposal all call OpenGL, so they need its context current.
 */
using Raylib_cs;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// A mesh's vertices and per-submesh triangles on the graphics card. The engine's frame is the
/// mirror image of OpenGL's, so triangles are wound the other way round on upload.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int PositionAttribute = 0;
    public const int NormalAttribute = 2;
    private const int GlFloat = 0x1406;

    private readonly ushort[][] submeshes;

    public GpuMesh(MeshData data)
    {
        // Indices are stored as ushort; with at most 65535 vertices the highest is 65534, so the
        // casts below lose nothing.
        if (data.Positions.Count > ushort.MaxValue)
        {
            throw new ArgumentException($"mesh has {data.Positions.Count} vertices; at most {ushort.MaxValue} fit", nameof(data));
        }

        var vertices = new float[data.Positions.Count * 6];
        for (var i = 0; i < data.Positions.Count; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            vertices[(i * 6) + 0] = p.X;
            vertices[(i * 6) + 1] = p.Y;
            vertices[(i * 6) + 2] = p.Z;
            vertices[(i * 6) + 3] = n.X;
            vertices[(i * 6) + 4] = n.Y;
            vertices[(i * 6) + 5] = n.Z;
        }

        fixed (float* v = vertices)
        {
            VertexBuffer = Rlgl.LoadVertexBuffer(v, vertices.Length * sizeof(float), false);
        }

        submeshes = new ushort[data.Submeshes.Count][];
        for (var s = 0; s < submeshes.Length; s++)
        {
            var source = data.Submeshes[s];
            var indices = new ushort[source.Length];
            // Swapping the last two corners turns triangle 0, 1, 2 into 0, 2, 1. The index count
            // must be a multiple of three, or the reads run past the end.
            for (var i = 0; i < source.Length; i += 3)
            {
                indices[i] = (ushort)source[i];
                indices[i + 1] = (ushort)source[i + 2];
                indices[i + 2] = (ushort)source[i + 1];
            }

            submeshes[s] = indices;
        }
    }

    public uint VertexBuffer { get; }

    public int SubmeshCount => submeshes.Length;

    public int IndexCount(int submesh) => submeshes[submesh].Length;

    /// <summary>Binds the vertex layout and the submesh's triangles to the vertex array now bound.</summary>
    public uint BindTo(int submesh)
    {
        Rlgl.EnableVertexBuffer(VertexBuffer);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 6 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        // Each vertex takes 24 bytes, with its normal 12 bytes in, after the position.
        Rlgl.SetVertexAttribute(NormalAttribute, 3, GlFloat, false, 6 * sizeof(float), 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(NormalAttribute);
        fixed (ushort* i = submeshes[submesh])
        {
            // Each call creates a new index buffer and returns its id; Dispose releases only the
            // vertex buffer, so the id is the caller's to unload.
            return Rlgl.LoadVertexBufferElement(i, submeshes[submesh].Length * sizeof(ushort), false);
        }
    }

    public void Dispose() => Rlgl.UnloadVertexBuffer(VertexBuffer);
}
