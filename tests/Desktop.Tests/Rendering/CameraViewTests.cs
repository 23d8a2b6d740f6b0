/*
 * Pins down the frame CameraView works in: +x is right, +y is up, +z is ahead, and screen y grows
 * downwards. Cameras at the origin with a 50 degree field of view project points onto a 1280 by
 * 720 screen, and the last test builds a Frustum from such a camera's matrix.
 */
using System.Numerics;
using Stickmob.Desktop.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Desktop.Tests.Rendering;

public sealed class CameraViewTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// The expected points carry a direction, not a distance: 641 means right of the centre at 640.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(2f, 0f, 10f, 640f + 1f, 360f)]
    [InlineData(-2f, 0f, 10f, 640f - 1f, 360f)]
    [InlineData(0f, 2f, 10f, 640f, 360f - 1f)]
    public void Right_is_right_and_up_is_up_on_screen(float x, float y, float z, float expectX, float expectY)
    {
        var camera = new CameraView(Vector3.Zero, Quaternion.Identity, 50f);

        var p = camera.WorldToScreen(new Vector3(x, y, z), Screen)!.Value;

        // Rounding first makes tiny float errors count as zero, so a centred point has sign 0.
        Assert.Equal(MathF.Sign(expectX - 640f), MathF.Sign(MathF.Round(p.X - 640f, 2)));
        Assert.Equal(MathF.Sign(expectY - 360f), MathF.Sign(MathF.Round(p.Y - 360f, 2)));
    }

    [Fact]
    public void A_point_at_the_top_of_the_field_of_view_is_at_the_top_edge()
    {
        var camera = new CameraView(Vector3.Zero, Quaternion.Identity, 50f);
        // Half of 50 degrees is 25, so at depth 10 the upper edge lies about 4.66 above the axis.
        var up = MathF.Tan(25f * MathF.PI / 180f) * 10f;

        var p = camera.WorldToScreen(new Vector3(0f, up, 10f), Screen)!.Value;

        Assert.Equal(0f, p.Y, 1);
    }

    [Fact]
    public void What_is_behind_the_camera_has_no_screen_point()
    {
        var camera = new CameraView(Vector3.Zero, Quaternion.Identity, 50f);

        Assert.Null(camera.WorldToScreen(new Vector3(0f, 0f, -5f), Screen));
    }

    [Fact]
    public void A_camera_turned_about_y_follows_the_engine_frame()
    {
        // Turning 90 degrees about y makes the view look down +x in the left-handed frame.
        var camera = new CameraView(Vector3.Zero, EulerMath.FromEuler(new Vector3(0f, 90f, 0f)), 50f);

        var ahead = camera.WorldToScreen(new Vector3(10f, 0f, 0f), Screen)!.Value;
        var right = camera.WorldToScreen(new Vector3(10f, 0f, -3f), Screen)!.Value;

        Assert.Equal(640f, ahead.X, 1);
        Assert.True(right.X > 640f, "-z is to the right when facing +x");
    }

    [Fact]
    public void Frustum_keeps_what_is_in_view_and_drops_what_is_not()
    {
        var camera = new CameraView(Vector3.Zero, Quaternion.Identity, 50f, 0.3f, 100f);
        var frustum = new Frustum(camera.ViewProjection(16f / 9f));

        // At depth 10 the view reaches about 8.3 to each side, so x = 40 is out, and z = 150 is
        // past the far plane at 100. The last sphere has its centre behind the camera, but its
        // radius of 1 reaches z = 0.5, beyond the near plane at 0.3.
        Assert.True(frustum.Sees(new Vector3(0f, 0f, 10f), 0.5f));
        Assert.False(frustum.Sees(new Vector3(0f, 0f, -10f), 0.5f));
        Assert.False(frustum.Sees(new Vector3(0f, 0f, 150f), 0.5f));
        Assert.False(frustum.Sees(new Vector3(40f, 0f, 10f), 0.5f));
        Assert.True(frustum.Sees(new Vector3(0f, 0f, -0.5f), 1f));
    }
}
