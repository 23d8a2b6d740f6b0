using System.Numerics;

namespace Stickmob.Engine.Rendering;

/// <summary>
/// Triangles of an asset mesh in the engine's frame. Each submesh is drawn with the material of
/// the same index; outward faces wind so that (b - a) × (c - a) points out of the shape.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, params int[][] submeshes)
    {
        if (positions.Length != normals.Length)
        {
            throw new ArgumentException($"mesh has {positions.Length} positions but {normals.Length} normals", nameof(normals));
        }

        if (submeshes.Length == 0)
        {
            throw new ArgumentException("mesh has no submesh", nameof(submeshes));
        }

        foreach (var indices in submeshes)
        {
            if (indices.Length % 3 != 0)
            {
                throw new ArgumentException($"submesh has {indices.Length} indices, not a whole number of triangles", nameof(submeshes));
            }

            foreach (var index in indices)
            {
                if ((uint)index >= (uint)positions.Length)
                {
                    throw new ArgumentException($"index {index} is outside the {positions.Length} vertices", nameof(submeshes));
                }
            }
        }

        Positions = positions;
        Normals = normals;
        Submeshes = submeshes;
        BoundsMin = positions.Length == 0 ? Vector3.Zero : positions.Aggregate(Vector3.Min);
        BoundsMax = positions.Length == 0 ? Vector3.Zero : positions.Aggregate(Vector3.Max);
    }

    public IReadOnlyList<Vector3> Positions { get; }

    public IReadOnlyList<Vector3> Normals { get; }

    public IReadOnlyList<int[]> Submeshes { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}
