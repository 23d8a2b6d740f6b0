using System.Numerics;
using Stickmob.Desktop.Rendering;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Desktop.Hosting;

/// <summary>Where the window draws the scene from: the scene's main camera, or a view down the platform while there is none (the loading screen).</summary>
public static class SceneCamera
{
    /// <summary>Behind and above the player's crowd, looking down the platform at the enemy's.</summary>
    public static CameraView Default { get; } = new(new Vector3(0f, 7.5f, -9f), Quaternion.CreateFromYawPitchRoll(0f, 28f * MathF.PI / 180f, 0f), 50f);

    public static CameraView For(Runtime runtime) =>
        Camera.FindMain(runtime) is { } main
            ? new CameraView(main.Transform.Position, main.Transform.Rotation, main.fieldOfView, main.nearClipPlane, main.farClipPlane)
            : Default;

    /// <summary>Puts a main camera where <paramref name="view"/> looks from.</summary>
    public static Camera Place(CameraView view)
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.SetPositionAndRotation(view.Position, view.Rotation);
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = view.FieldOfViewDegrees;
        camera.nearClipPlane = view.Near;
        camera.farClipPlane = view.Far;
        return camera;
    }
}
