using System.Numerics;
using Raylib_cs;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>Soft round shadows on the ground under characters, all in one instanced call.</summary>
internal sealed class BlobShadowPass : IDisposable
{
    // Lifted a little off the ground so the shadow never flickers into it.
    private const float Lift = 0.02f;

    private readonly QuadBatch batch = new(4);
    private readonly SceneShader shader = new(ShaderSources.ShadowVertex, ShaderSources.ShadowFragment);
    private readonly int alpha;

    public BlobShadowPass() => alpha = shader.Location("shadowAlpha");

    private float ground;

    public void Begin(SceneLighting lighting)
    {
        batch.Clear();
        ground = lighting.groundHeight;
    }

    /// <summary>A shadow on the ground straight under <paramref name="caster"/>.</summary>
    public void Add(Vector3 caster, float radius)
    {
        new Vector4(caster.X, ground + Lift, caster.Z, radius).CopyTo(batch.Add());
    }

    public void Draw(in Matrix4x4 viewProjection, in CameraView camera, SceneLighting lighting)
    {
        shader.Begin(viewProjection, camera, lighting);
        SceneShader.SetFloat(alpha, lighting.blobShadowAlpha);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        batch.Draw();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        batch.Dispose();
        shader.Dispose();
    }
}
