using System.Numerics;
using Stickmob.Engine.Input;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Hosting;

/// <summary>
/// Runs a game without a window: every frame is exactly <see cref="FrameTime"/> seconds and
/// frames run back to back as fast as the machine allows. Tests and the simulator drive the
/// game through it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime? runtime = null, float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "frame time must be positive");
        }

        Runtime = runtime ?? new Runtime();
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; }

    /// <summary>Screen size the host reports, in pixels (the runtime's <see cref="Runtime.ScreenSize"/>).</summary>
    public Vector2 ScreenSize
    {
        get => Runtime.ScreenSize;
        set => Runtime.ScreenSize = value;
    }

    public void Step()
    {
        Runtime.MakeCurrent();
        Runtime.Step(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails clearly after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 60f, string? what = null)
    {
        var limit = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"{what ?? "condition"} did not hold within {maxSeconds} s ({limit} frames)");
        }
    }

    /// <summary>Holds the pointer down at a screen point for one frame, then releases it for one frame.</summary>
    public void Click(Vector2 screenPoint)
    {
        Runtime.Input.SetPointer(screenPoint, true);
        Step();
        Runtime.Input.SetPointer(screenPoint, false);
        Step();
    }

    /// <summary>Clicks where the main camera shows <paramref name="target"/>'s position; fails if it is off screen.</summary>
    public void ClickObject(SceneObject target)
    {
        var camera = Camera.FindMain(Runtime) ?? throw new InvalidOperationException($"cannot click '{target.Name}': no active camera tagged \"{Camera.MainCameraTag}\"");
        var point = camera.WorldToScreenPoint(target.Transform.Position);
        var size = Runtime.ScreenSize;
        if (!(point.Z > 0f) || point.X < 0f || point.Y < 0f || point.X > size.X || point.Y > size.Y)
        {
            throw new InvalidOperationException($"cannot click '{target.Name}': it is not on screen (screen point {point}, screen {size})");
        }

        Click(new Vector2(point.X, point.Y));
    }

    /// <summary>Presses a key for one frame, then releases it.</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Step();
        Runtime.Input.SetKey(key, false);
        Step();
    }
}
