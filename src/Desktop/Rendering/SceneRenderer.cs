using System.Numerics;
using Raylib_cs;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Draws a game run's scene into the window: sky, instanced meshes with light and fog, distant
/// characters as impostor cards, blob shadows and world labels. Runs in the runtime's render
/// slot; the screen UI goes on top afterwards.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly MeshPass meshes;
    private readonly BlobShadowPass shadows = new();
    private readonly ImpostorPass impostors = new();
    private readonly LabelPass labels;

    public SceneRenderer(UiFont font, Log log)
    {
        meshes = new MeshPass(log);
        labels = new LabelPass(font);
    }

    public MeshPass Meshes => meshes;

    public ImpostorPass Impostors => impostors;

    /// <summary>When set, every character is drawn part by part (the benchmark's baseline).</summary>
    public bool ImpostorsOff { get; set; }

    public void Draw(RenderSet set, SceneLighting lighting, in CameraView camera)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.ClearBackground(SceneShader.ToRaylib(lighting.skyHorizon));
        // The gradient runs from the top of the window down to the horizon; below it the fog colour
        // the screen was cleared to shows through, so a camera looking down draws no sky at all.
        var flatAhead = new Vector3(camera.Forward.X, 0f, camera.Forward.Z);
        if (flatAhead.LengthSquared() > 1e-6f
            && camera.WorldToScreen(camera.Position + (Vector3.Normalize(flatAhead) * camera.Far * 0.9f), new Vector2(width, height)) is { Y: > 0f } horizon)
        {
            var skyHeight = (int)MathF.Min(horizon.Y, height);
            Raylib.DrawRectangleGradientV(0, 0, width, skyHeight, SceneShader.ToRaylib(lighting.skyTop), SceneShader.ToRaylib(lighting.skyHorizon));
        }
        labels.Prepare(set);

        var viewProjection = camera.ViewProjection((float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetRenderHeight()));
        var frustum = new Frustum(viewProjection);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        // raylib's own batch (labels) multiplies column vectors, so it gets the transpose.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();

        // Each pass is flushed as soon as it is issued, so the driver colours its pixels while
        // the next pass is being prepared: the scenery while the crowd is sorted, the far cards
        // (the costliest pixels) while the near characters' meshes go through the vertex stage.
        shadows.Begin(lighting);
        meshes.DrawScenery(set, lighting, camera, viewProjection, frustum, shadows);
        GpuFlush.Now();
        impostors.Decide(set, camera, frustum, ImpostorsOff, shadows);
        impostors.Draw(viewProjection, camera, lighting);
        GpuFlush.Now();
        meshes.DrawCharacters(set, lighting, camera, viewProjection, frustum, shadows);
        GpuFlush.Now();
        shadows.Draw(viewProjection, camera, lighting);
        Rlgl.DisableShader();

        labels.Draw(set, camera);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        meshes.Dispose();
        shadows.Dispose();
        impostors.Dispose();
        labels.Dispose();
    }
}
