using System.Numerics;
using Raylib_cs;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>Soft round shadows on the ground under characters, all in one instanced call.</summary>
internal sealed class BlobShadowPass : IDisposable
{
    // Lifted a little off the ground so the shadow never flickers into it.
    private const float Lift = 0.02f;

    private readonly GpuMesh quad = new(Unit(PrimitiveGeometry.Build(PrimitiveKind.Plane)));
    private readonly InstanceBatch batch;
    private readonly SceneShader shader = new(ShaderSources.ShadowVertex, ShaderSources.ShadowFragment);
    private readonly int alpha;

    public BlobShadowPass()
    {
        batch = new InstanceBatch(quad, 0, 4, 256);
        alpha = shader.Location("shadowAlpha");
    }

    private float ground;

    public void Begin(SceneLighting lighting)
    {
        batch.Clear();
        ground = lighting.groundHeight;
    }

    /// <summary>A shadow on the ground straight under <paramref name="caster"/>.</summary>
    public void Add(Vector3 caster, float radius)
    {
        batch.Add(new Vector4(caster.X, ground + Lift, caster.Z, radius));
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

    // The plane primitive is 10 across; shadows want a unit square.
    private static MeshData Unit(MeshData plane) =>
        new([.. plane.Positions.Select(p => p / 10f)], [.. plane.Normals], [.. plane.Submeshes]);

    public void Dispose()
    {
        batch.Dispose();
        quad.Dispose();
        shader.Dispose();
    }
}
