/*
 * Checks the geometry PrimitiveGeometry builds for the values of PrimitiveKind: triangles wind
 * outwards, positions fill the bounds that Mesh declares, and round shapes have proper normals.
 * The first two tests take their kinds from the enum, so a new kind is tested without a change
 * here.
 */
using System.Numerics;
using Stickmob.Desktop.Rendering;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Tests.Rendering;

public sealed class GeometryTests
{
    public static TheoryData<PrimitiveKind> Kinds => [.. Enum.GetValues<PrimitiveKind>()];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_faces_out_of_its_shape(PrimitiveKind kind)
    {
        var data = PrimitiveGeometry.Build(kind);
        var indices = data.Submeshes[0];
        Assert.NotEmpty(indices);
        for (var i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = data.Positions[indices[i]], b = data.Positions[indices[i + 1]], c = data.Positions[indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no facing, and its zero cross product would fail the
            // test below.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // The sum is left unscaled because only the sign of the dot product matters.
            var normal = data.Normals[indices[i]] + data.Normals[indices[i + 1]] + data.Normals[indices[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{kind} triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_shape_fills_the_bounds_its_mesh_declares(PrimitiveKind kind)
    {
        var data = PrimitiveGeometry.Build(kind);
        var mesh = Mesh.Of(kind);

        // Round shapes are polygons inside their circle, so they may fall a little short.
        for (var axis = 0; axis < 3; axis++)
        {
            float min = mesh.BoundsMin[axis], max = mesh.BoundsMax[axis];
            // For a bound of -0.5 this allows -0.5001 to -0.465. The scaling needs a negative
            // minimum and a positive maximum.
            Assert.InRange(data.BoundsMin[axis], min - 1e-4f, min * 0.93f);
            Assert.InRange(data.BoundsMax[axis], max * 0.93f, max + 1e-4f);
        }
    }

    [Fact]
    public void Normals_are_unit_length_and_point_away_from_the_centre()
    {
        foreach (var kind in new[] { PrimitiveKind.Sphere, PrimitiveKind.Capsule })
        {
            var data = PrimitiveGeometry.Build(kind);
            for (var i = 0; i < data.Positions.Count; i++)
            {
                Assert.Equal(1f, data.Normals[i].Length(), 3);
                // These shapes are centred on the origin, so a vertex's position is itself the
                // outward direction.
                Assert.True(Vector3.Dot(data.Normals[i], data.Positions[i]) > 0f, $"{kind} vertex {i}");
            }
        }
    }
}
