/*
 * Checks the conversions between world space and screen pixels, the choice of main camera, and
 * simulated clicks on scene objects. A HeadlessHost built on a fresh Runtime supplies the screen
 * size that cameras project onto and drives the clicks. MainCamera builds the tagged cameras. In
 * the click test, CardPicker reads the pointer in its frame hook and casts a ray through
 * Camera.Main, which exercises the path from host input to physics hit.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private readonly HeadlessHost host = new(new Runtime(1));

    /// <summary>
    /// A row is camera position, camera Euler angles, screen size and world point. The point has to
    /// lie in front of the camera: in the last row a yaw of 90 faces +X, so (0, 2, 3) seen from
    /// (-8, 1, 0) has depth 8.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2, Vector3> RoundTrips => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector2(1280, 720), new Vector3(0, 0, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector2(1280, 720), new Vector3(3, -2, 7) },
        { new Vector3(0, 12, -9), new Vector3(50, 0, 0), new Vector2(1280, 720), new Vector3(1.5f, 0, 2) },
        { new Vector3(4, 3, 2), new Vector3(20, -130, 5), new Vector2(720, 1280), new Vector3(-2, 1, -1) },
        { new Vector3(-8, 1, 0), new Vector3(0, 90, 0), new Vector2(1920, 1080), new Vector3(0, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Ray_through_a_points_screen_position_passes_through_the_point(Vector3 position, Vector3 euler, Vector2 screen, Vector3 world)
    {
        host.ScreenSize = screen;
        var camera = MainCamera(position, euler);
        var point = camera.WorldToScreenPoint(world);
        Assert.True(point.Z > 0f, $"{world} should be in front of the camera");

        var ray = camera.ScreenPointToRay(new Vector2(point.X, point.Y));
        // Projecting the offset onto the ray gives the distance to its closest approach, which
        // GetPoint can take as long as Direction has unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"ray misses {world} by {Vector3.Distance(ray.GetPoint(along), world)}");
        // The Z of the screen point carries the depth, and that is what lets a 2D pixel be turned
        // back into one world point.
        Assert.True(Vector3.Distance(camera.ScreenToWorldPoint(point), world) < 1e-3f);
    }

    /// <summary>
    /// Tan 30° is 0.57735026, so at depth 10 a point 5.77 up touches the top edge: a 60° vertical
    /// field of view. The test leaves ScreenSize alone, so these numbers also rest on a default of
    /// 1280 by 720.
    /// </summary>
    public static TheoryData<Vector3, float, float, float> Projections => new()
    {
        // Straight ahead lands mid-screen; up is smaller y (pixels grow downward); right is larger x.
        { new Vector3(0, 0, 10), 640, 360, 10 },
        { new Vector3(0, 10 * 0.57735026f, 10), 640, 0, 10 },
        { new Vector3(10 * 0.57735026f * 16 / 9, 0, 10), 1280, 360, 10 },
        { new Vector3(0, 0, -10), float.NaN, float.NaN, -10 },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_to_screen_is_in_pixels_with_y_down(Vector3 world, float x, float y, float depth)
    {
        var camera = MainCamera(Vector3.Zero, Vector3.Zero);
        var point = camera.WorldToScreenPoint(world);
        // NaN marks a point behind the camera, where just the negative depth is checked.
        if (!float.IsNaN(x))
        {
            Assert.Equal(x, point.X, 1e-2f);
            Assert.Equal(y, point.Y, 1e-2f);
        }

        Assert.Equal(depth, point.Z, 1e-4f);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_tagged_one()
    {
        Assert.Null(Camera.Main);
        new SceneObject("untagged").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var first = MainCamera(Vector3.Zero, Vector3.Zero);
        var second = MainCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        first.SceneObject.SetActive(true);
        // Switching the first camera back on does not win its place back, so "first" goes by when
        // a camera was enabled and not by when it was created.
        Assert.Same(second, Camera.Main);
    }

    [Fact]
    public void Clicking_an_object_lets_a_ray_from_the_main_camera_find_it()
    {
        var cardLayer = Layers.Register("Card");
        // Pitched down 55 degrees from height 10, the view axis meets the ground near z = 1, which
        // keeps the card at z = 2 well within view.
        MainCamera(new Vector3(0, 10, -6), new Vector3(55, 0, 0));
        var card = new SceneObject("card") { Layer = cardLayer };
        card.Transform.Position = new Vector3(1.5f, 0, 2);
        card.AddComponent<BoxCollider>().size = new Vector3(1, 0.1f, 1.5f);
        var picker = new SceneObject("picker").AddComponent<CardPicker>();

        // No frame is stepped by hand afterwards, so this call itself has to run the frame in
        // which the picker sees the press.
        host.ClickObject(card);

        Assert.Equal(["card"], picker.picked);
    }

    [Fact]
    public void Clicking_an_object_off_screen_fails_clearly()
    {
        MainCamera(Vector3.Zero, Vector3.Zero);
        var behind = new SceneObject("behind");
        behind.Transform.Position = new Vector3(0, 0, -5);
        var error = Assert.Throws<InvalidOperationException>(() => host.ClickObject(behind));
        Assert.Contains("'behind'", error.Message, StringComparison.Ordinal);
    }

    private static Camera MainCamera(Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    /// <summary>Picks what the pointer presses, the way the game's tap reading does.</summary>
    private sealed class CardPicker : Component
    {
        public List<string> picked = [];

        protected internal override void OnFrame()
        {
            // The press test comes first, so Camera.Main is needed only in a frame with a press.
            // The mask limits hits to the Card layer, which must be registered before GetMask is
            // called.
            if (Runtime.Input.PointerPressedThisFrame &&
                Runtime.Physics.Raycast(Camera.Main!.ScreenPointToRay(Runtime.Input.PointerPosition), float.PositiveInfinity, LayerMask.GetMask("Card"), out var hit))
            {
                picked.Add(hit.Collider.Name);
            }
        }
    }
}
