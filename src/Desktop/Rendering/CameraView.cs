using System.Numerics;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Where the scene is seen from, in the engine's left-handed frame, and the one place that turns
/// it into OpenGL's clip space: a left-handed view and projection, then depth remapped from
/// [0, 1] to OpenGL's [-1, 1]. Matrices are row-vector (System.Numerics) matrices.
/// </summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfViewDegrees, float Near = 0.3f, float Far = 400f)
{
    private static readonly Matrix4x4 DepthToOpenGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 View => Matrix4x4.CreateLookToLeftHanded(Position, Forward, Up);

    public Matrix4x4 ViewProjection(float aspect) =>
        View * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfViewDegrees * (MathF.PI / 180f), aspect, Near, Far) * DepthToOpenGl;

    /// <summary>Screen pixel (y down) of a world point, or null when it is behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(screenSize.X / screenSize.Y));
        if (clip.W <= 1e-5f)
        {
            return null;
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1f) * 0.5f * screenSize.X, (1f - ndc.Y) * 0.5f * screenSize.Y);
    }
}
