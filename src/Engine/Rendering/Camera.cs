using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Rendering;

/// <summary>
/// A perspective view from its object, looking along the object's forward (+z) axis with its
/// up (+y) axis up. <see cref="fieldOfView"/> is the vertical angle in degrees; the width
/// follows the runtime's screen size. Screen points are pixels with y growing downward and
/// z the depth in world units in front of the camera (negative behind it).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>The first enabled camera on an active object tagged "MainCamera" in the current game, if any.</summary>
    public static Camera? Main => FindMain(Runtime.Current);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => Runtime.ScreenSize.X / Runtime.ScreenSize.Y;

    public static Camera? FindMain(Runtime runtime)
    {
        // By index: a list behind its interface would box its enumerator, every frame for each caller.
        var cameras = runtime.Rendering.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].CompareTag(MainCameraTag))
            {
                return cameras[i];
            }
        }

        return null;
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = Runtime.ScreenSize;
        var tan = HalfHeightAtUnitDepth;
        var ndcX = view.X / (view.Z * tan * Aspect);
        var ndcY = view.Y / (view.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (1f - ndcY) * 0.5f * size.Y, view.Z);
    }

    /// <summary>The world point shown at a screen pixel, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        Transform.Position + Vector3.Transform(ViewDirection(screen.X, screen.Y) * screen.Z, Transform.Rotation);

    /// <summary>The ray from the near plane through a screen pixel, into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var rotation = Transform.Rotation;
        var view = ViewDirection(screen.X, screen.Y);
        var origin = Transform.Position + Vector3.Transform(view * nearClipPlane, rotation);
        return new Ray(origin, Vector3.Transform(view, rotation));
    }

    protected internal override void OnEnabled() => Runtime.Rendering.AddCamera(this);

    protected internal override void OnDisabled() => Runtime.Rendering.RemoveCamera(this);

    private float HalfHeightAtUnitDepth => MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179.9f) * (MathF.PI / 360f));

    /// <summary>View-space direction through a pixel, scaled to depth 1.</summary>
    private Vector3 ViewDirection(float x, float y)
    {
        var size = Runtime.ScreenSize;
        var tan = HalfHeightAtUnitDepth;
        var ndcX = (2f * x / size.X) - 1f;
        var ndcY = 1f - (2f * y / size.Y);
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }
}
