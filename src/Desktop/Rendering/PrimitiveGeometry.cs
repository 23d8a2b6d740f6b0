/*
 * Builds vertex positions, normals and triangle indices for the built-in shapes, centred on the
 * origin with Y as the long axis. Build picks the sizes and hands over to one builder per shape.
 * Flat faces come from AddFace, while capsule and cylinder sides are rings of vertices stitched by
 * AddBand. Triangles wind counter-clockwise seen from the side their normals point to, and both
 * stitching helpers rely on the order in which vertices were appended.
 */
using System.Numerics;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Low-poly triangles of the built-in shapes. Crowds of thousands are drawn from these, so the
/// round shapes keep few sides; lighting does the rest.
/// </summary>
public static class PrimitiveGeometry
{
    private const int RoundSides = 8;

    /// <summary>
    /// The sphere is a capsule with no straight part. The capsule and the cylinder are both 2 high
    /// and 1 across, the cube has edges of 1, the plane is 10 by 10 facing up, and the quad is 1 by
    /// 1 facing -Z.
    /// </summary>
    public static MeshData Build(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Cube => Box(),
        PrimitiveKind.Sphere => Capsule(0.5f, 0f, RoundSides, 3),
        PrimitiveKind.Capsule => Capsule(0.5f, 0.5f, RoundSides, 2),
        PrimitiveKind.Cylinder => Cylinder(0.5f, 1f, RoundSides),
        PrimitiveKind.Plane => Square(10f, Vector3.UnitY),
        PrimitiveKind.Quad => Square(1f, -Vector3.UnitZ),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a primitive"),
    };

    private static MeshData Box()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Each face brings its own four corners, 24 in all, because a corner shared between
            // faces could hold only one normal and the edges would shade as if rounded.
            AddFace(positions, normals, indices, normal * 0.5f, normal, 1f);
        }

        return new MeshData([.. positions], [.. normals], [.. indices]);
    }

    private static MeshData Square(float side, Vector3 normal)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        AddFace(positions, normals, indices, Vector3.Zero, normal, side);
        return new MeshData([.. positions], [.. normals], [.. indices]);
    }

    // A square face centred on 'centre', wound so (b - a) x (c - a) points along 'normal'.
    private static void AddFace(List<Vector3> positions, List<Vector3> normals, List<int> indices, Vector3 centre, Vector3 normal, float side)
    {
        // The starting axis must not be parallel to the normal, or the cross product below would
        // be zero; normals along Y therefore start from X.
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(normal, u);
        u = Vector3.Cross(v, normal);
        var h = side * 0.5f;
        // Indices count from the vertices already in the list, which lets several faces share one
        // mesh.
        var first = positions.Count;
        positions.AddRange([centre + ((-u - v) * h), centre + ((u - v) * h), centre + ((u + v) * h), centre + ((-u + v) * h)]);
        normals.AddRange([normal, normal, normal, normal]);
        indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    /// <summary>
    /// Two hemispheres of <paramref name="radius"/> joined by a straight part of half height
    /// <paramref name="halfStraight"/> (0: a sphere). The poles are single vertices with fans of
    /// triangles round them, and rings share their first vertex, so no vertex or triangle is spent
    /// on nothing.
    /// </summary>
    private static MeshData Capsule(float radius, float halfStraight, int sides, int ringsPerCap)
    {
        var positions = new List<Vector3> { new(0f, halfStraight + radius, 0f) };
        var normals = new List<Vector3> { Vector3.UnitY };
        var rings = new List<(float Y, float R, float NormalY)>();
        for (var i = 1; i <= ringsPerCap; i++)
        {
            // The angle falls from near the pole to 0 at the cap's widest ring. With two rings per
            // cap it is 45 degrees, then 0, giving ring radii of about 0.354 and 0.5 for a radius
            // of 0.5.
            var a = (MathF.PI / 2f) * (1f - ((float)i / ringsPerCap));
            rings.Add((halfStraight + (MathF.Sin(a) * radius), MathF.Cos(a) * radius, MathF.Sin(a)));
        }

        // A straight part needs a second widest ring at its lower end. Without one that ring would
        // coincide with the last ring above, so a sphere starts at 1: three rings per cap give 3 +
        // 2 = 5 rings.
        for (var i = halfStraight > 0f ? 0 : 1; i < ringsPerCap; i++)
        {
            var a = (MathF.PI / 2f) * ((float)i / ringsPerCap);
            rings.Add((-halfStraight - (MathF.Sin(a) * radius), MathF.Cos(a) * radius, -MathF.Sin(a)));
        }

        foreach (var (y, r, ny) in rings)
        {
            // The horizontal share that brings the normal to length 1; the clamp keeps rounding
            // from passing a negative number to the square root.
            var nr = MathF.Sqrt(MathF.Max(0f, 1f - (ny * ny)));
            for (var s = 0; s < sides; s++)
            {
                var a = 2f * MathF.PI * s / sides;
                positions.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r));
                normals.Add(new Vector3(MathF.Sin(a) * nr, ny, MathF.Cos(a) * nr));
            }
        }

        var bottom = positions.Count;
        positions.Add(new Vector3(0f, -halfStraight - radius, 0f));
        normals.Add(-Vector3.UnitY);

        var indices = new List<int>();
        // First vertex of the lowest ring, counting the top pole as vertex 0. Four rings of 8 give
        // 1 + 3 * 8 = 25, with the bottom pole at 33.
        var last = 1 + ((rings.Count - 1) * sides);
        for (var s = 0; s < sides; s++)
        {
            // Wraps the last side back to the first vertex, so with 8 sides 7 is followed by 0.
            var next = (s + 1) % sides;
            indices.AddRange([0, 1 + s, 1 + next]);
            indices.AddRange([last + s, bottom, last + next]);
        }

        for (var ring = 0; ring < rings.Count - 1; ring++)
        {
            AddBand(indices, 1 + (ring * sides), 1 + ((ring + 1) * sides), sides);
        }

        return new MeshData([.. positions], [.. normals], [.. indices]);
    }

    private static MeshData Cylinder(float radius, float halfHeight, int sides)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // The upper ring goes in first, as vertices 0 to 7 for 8 sides, and the lower as 8 to 15,
        // which is the layout the AddBand call expects.
        foreach (var y in new[] { halfHeight, -halfHeight })
        {
            for (var s = 0; s < sides; s++)
            {
                var a = 2f * MathF.PI * s / sides;
                var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                positions.Add((n * radius) + new Vector3(0f, y, 0f));
                normals.Add(n);
            }
        }

        AddBand(indices, 0, sides, sides);
        // The caps repeat the rim positions because their normals point up or down, while those of
        // the side point outward. With 8 sides the cap centres are vertices 16 and 25.
        foreach (var (y, up) in new[] { (halfHeight, 1f), (-halfHeight, -1f) })
        {
            var centre = positions.Count;
            positions.Add(new Vector3(0f, y, 0f));
            normals.Add(new Vector3(0f, up, 0f));
            for (var s = 0; s < sides; s++)
            {
                var a = 2f * MathF.PI * s / sides;
                positions.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius));
                normals.Add(new Vector3(0f, up, 0f));
            }

            for (var s = 0; s < sides; s++)
            {
                int here = centre + 1 + s, next = centre + 1 + ((s + 1) % sides);

                // The bottom cap faces down, so it winds the other way round.
                if (up > 0f)
                {
                    indices.AddRange([centre, here, next]);
                }
                else
                {
                    indices.AddRange([centre, next, here]);
                }
            }
        }

        return new MeshData([.. positions], [.. normals], [.. indices]);
    }

    // Quads between an upper ring and the ring below it, facing outward; the last quad closes the ring.
    private static void AddBand(List<int> indices, int upper, int lower, int sides)
    {
        for (var s = 0; s < sides; s++)
        {
            var next = (s + 1) % sides;
            int a = upper + s, b = upper + next, c = lower + s, d = lower + next;
            // With 8 sides, upper 0 and lower 8, the first quad is 0, 8, 1 and 1, 8, 9. Swapping
            // two indices of a triangle would turn it inward, where backface culling hides it.
            indices.AddRange([a, c, b, b, c, d]);
        }
    }
}
