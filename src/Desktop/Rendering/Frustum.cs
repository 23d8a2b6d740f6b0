/*
 * Takes six inward-facing planes from the columns of a row-vector view-projection and tests
 * bounding spheres against them by signed distance.
 */
using System.Numerics;

namespace Stickmob.Desktop.Rendering;

/// <summary>The six planes of a view-projection, for throwing away what the camera cannot see.</summary>
internal struct Frustum
{
    private Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        // Adding c3 fits a clip depth that starts at -w, as CameraView's matrices give.
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    /// <summary>
    /// A sphere just outside a corner can still pass, so true means only that no single plane rules
    /// it out.
    /// </summary>
    public readonly bool Sees(Vector3 centre, float radius) =>
        Distance(left, centre) > -radius && Distance(right, centre) > -radius
        && Distance(bottom, centre) > -radius && Distance(top, centre) > -radius
        && Distance(near, centre) > -radius && Distance(far, centre) > -radius;

    private static float Distance(Vector4 plane, Vector3 p) => (plane.X * p.X) + (plane.Y * p.Y) + (plane.Z * p.Z) + plane.W;

    /// <summary>
    /// Unit normals make Distance a world length, comparable with a radius.
    /// </summary>
    private static Vector4 Normalize(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();
}
