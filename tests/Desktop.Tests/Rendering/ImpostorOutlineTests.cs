/*
 * Measures how closely ImpostorPass.Outline matches the mesh it stands for. Each part is placed in
 * the world and flattened onto the plane facing the camera; then a grid of points is tested
 * against the mesh triangles by Covers and against the outline by Inside. The points in both,
 * divided by the points in either, must exceed 0.85. Inside repeats the shader's arithmetic, so
 * the two have to change together.
 */
using System.Numerics;
using Stickmob.Desktop.Rendering;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Tests.Rendering;

/// <summary>
/// A far character's card traces each part's outline; that outline has to cover the same
/// pixels as the part's own mesh, or the character changes shape where it becomes a card.
/// </summary>
public sealed class ImpostorOutlineTests
{
    private static readonly Vector3 Camera = new(0f, 9f, -8f);

    /// <summary>
    /// The last vector holds degrees about x, y and z.
    /// </summary>
    public static TheoryData<string, PrimitiveKind, Vector3, Vector3> Parts => new()
    {
        { "upright leg", PrimitiveKind.Capsule, new Vector3(0.14f, 0.36f, 0.14f), Vector3.Zero },
        { "swinging arm", PrimitiveKind.Capsule, new Vector3(0.11f, 0.3f, 0.11f), new Vector3(35f, 0f, 0f) },
        { "head", PrimitiveKind.Sphere, new Vector3(0.34f), Vector3.Zero },
        { "helmet", PrimitiveKind.Cylinder, new Vector3(0.38f, 0.16f, 0.38f), Vector3.Zero },
        { "lying pole", PrimitiveKind.Cylinder, new Vector3(0.1f, 0.5f, 0.1f), new Vector3(0f, 0f, 90f) },
        { "shield facing the camera", PrimitiveKind.Cube, new Vector3(0.5f, 0.6f, 0.05f), Vector3.Zero },
        { "shield side on", PrimitiveKind.Cube, new Vector3(0.5f, 0.6f, 0.05f), new Vector3(0f, 90f, 0f) },
        { "raised sword", PrimitiveKind.Cube, new Vector3(0.05f, 0.8f, 0.03f), new Vector3(-30f, 20f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_outline_covers_the_pixels_of_its_mesh(string part, PrimitiveKind kind, Vector3 scale, Vector3 degrees)
    {
        var origin = new Vector3(0.5f, 1f, 14f);
        var rotation = Quaternion.CreateFromYawPitchRoll(Radians(degrees.Y), Radians(degrees.X), Radians(degrees.Z));
        // System.Numerics applies the left matrix first: scale, then turn, then move. In another
        // order the part would be stretched along the world's axes or its position would be scaled
        // or turned.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(origin);
        var forward = Vector3.Normalize(origin - Camera);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Forward and right are perpendicular unit vectors, so their cross product needs no
        // normalising.
        var up = Vector3.Cross(forward, right);
        ImpostorPass.Outline(kind, world, forward, right, up, out var a, out var b, out var radius, out var roundness);

        // Depth is dropped without dividing by it, so both shapes are compared without
        // perspective.
        Vector2 Flat(Vector3 p) => new(Vector3.Dot(p - origin, right), Vector3.Dot(p - origin, up));
        var mesh = PrimitiveGeometry.Build(kind);
        var corners = mesh.Positions.Select(p => Flat(Vector3.Transform(p, world))).ToArray();
        var triangles = mesh.Submeshes[0];
        // The margin of one radius leaves room for an outline that reaches past the mesh, which
        // would otherwise go uncounted.
        Vector2 low = corners.Aggregate(Vector2.Min) - new Vector2(radius), high = corners.Aggregate(Vector2.Max) + new Vector2(radius);

        // Both shapes sampled on a fine grid over the part's surroundings.
        int inMesh = 0, inOutline = 0, inBoth = 0;
        const int Steps = 120;
        for (var j = 0; j < Steps; j++)
        {
            for (var i = 0; i < Steps; i++)
            {
                var p = Vector2.Lerp(low, high, new Vector2((i + 0.5f) / Steps, (j + 0.5f) / Steps));
                var meshHas = Covers(corners, triangles, p);
                var outlineHas = Inside(Flat(a), Flat(b), radius, roundness, p);
                inMesh += meshHas ? 1 : 0;
                inOutline += outlineHas ? 1 : 0;
                inBoth += meshHas && outlineHas ? 1 : 0;
            }
        }

        // Points in both shapes are subtracted once so that they are not counted twice. With 900
        // in the mesh, 1000 in the outline and 880 in both, the share is 880 / 1020, about 0.86,
        // which passes.
        var overlap = (double)inBoth / (inMesh + inOutline - inBoth);
        Assert.True(overlap > 0.85, $"the {part}'s outline shares {overlap:P0} of its pixels with its mesh ({inMesh} mesh, {inOutline} outline)");
    }

    // The card's test for a pixel, as the impostor shader makes it.
    private static bool Inside(Vector2 a, Vector2 b, float radius, float roundness, Vector2 p)
    {
        var ab = b - a;
        // The floor avoids dividing by zero when a and b coincide; the outline is then a circle.
        var length2 = MathF.Max(ab.LengthSquared(), 1e-8f);
        var along = Vector2.Dot(p - a, ab) / length2;
        var t = Math.Clamp(along, 0f, 1f);
        var off = p - (a + (ab * t));
        var beyond2 = (along - t) * (along - t) * length2;
        var squash = MathF.Max(roundness, 1e-3f);
        // The sideways distance counts in full, while the distance past an end is divided by the
        // roundness, so 1 gives a round cap and values near 0 a flat one. With radius 1, a point
        // on the axis 0.6 past the end is inside at roundness 1 (1 - 0.36) but outside at 0.5 (1 -
        // 1.44).
        return (radius * radius) - (off.LengthSquared() - beyond2) - (beyond2 / (squash * squash)) > 0f;
    }

    private static bool Covers(Vector2[] corners, int[] triangles, Vector2 p)
    {
        for (var i = 0; i < triangles.Length; i += 3)
        {
            Vector2 a = corners[triangles[i]], b = corners[triangles[i + 1]], c = corners[triangles[i + 2]];
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            // Either sign is accepted because triangles on the far side of the part turn the other
            // way once flattened. Points on an edge count as covered.
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0))
            {
                return true;
            }
        }

        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
