using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Draws every live mesh renderer, one instanced call per submesh of each mesh, and collects
/// the blob shadows of the renderers that cast one.
/// </summary>
internal sealed class MeshPass : IDisposable
{
    private readonly Dictionary<Mesh, MeshSlot> slots = [];
    private readonly List<MeshSlot> slotList = [];
    private readonly SceneShader shader = new(ShaderSources.MeshVertex, ShaderSources.MeshFragment);
    private readonly Log log;

    public MeshPass(Log log) => this.log = log;

    public int DrawnInstances { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>Draws every part in a call of its own: the baseline the batching is measured against.</summary>
    public bool OnePerCall { get; set; }

    /// <summary>Fills the batches from the scene and draws them; adds shadows to <paramref name="shadows"/>.</summary>
    public void Draw(RenderSet set, SceneLighting lighting, in CameraView camera, in Matrix4x4 viewProjection, in Frustum frustum, BlobShadowPass shadows)
    {
        foreach (var slot in slotList)
        {
            slot.Clear();
        }

        if (OnePerCall)
        {
            DrawOneByOne(set, lighting, camera, viewProjection, frustum, shadows);
            return;
        }

        var renderers = set.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.mesh is null || renderer.Impostor is { ShownAsImpostor: true })
            {
                continue;
            }

            Add(renderer, frustum, shadows);
        }

        shader.Begin(viewProjection, camera, lighting);
        DrawnInstances = 0;
        DrawCalls = 0;
        foreach (var slot in slotList)
        {
            foreach (var batch in slot.Batches)
            {
                if (batch.Count > 0)
                {
                    DrawnInstances += batch.Count;
                    DrawCalls++;
                    batch.Draw();
                }
            }
        }
    }

    private void DrawOneByOne(RenderSet set, SceneLighting lighting, in CameraView camera, in Matrix4x4 viewProjection, in Frustum frustum, BlobShadowPass shadows)
    {
        shader.Begin(viewProjection, camera, lighting);
        DrawnInstances = 0;
        DrawCalls = 0;
        var renderers = set.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].mesh is not { } mesh)
            {
                continue;
            }

            Add(renderers[i], frustum, shadows);
            foreach (var batch in Slot(mesh).Batches)
            {
                if (batch.Count > 0)
                {
                    DrawnInstances += batch.Count;
                    DrawCalls++;
                    batch.Draw();
                    batch.Clear();
                }
            }
        }
    }

    private void Add(MeshRenderer renderer, in Frustum frustum, BlobShadowPass shadows)
    {
        var mesh = renderer.mesh!;
        var world = renderer.Transform.LocalToWorld;
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var extent = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var scale = MathF.Sqrt(MathF.Max(RowLengthSquared(world.M11, world.M12, world.M13), MathF.Max(RowLengthSquared(world.M21, world.M22, world.M23), RowLengthSquared(world.M31, world.M32, world.M33))));
        var worldCentre = Vector3.Transform(centre, world);
        var radius = extent.Length() * scale;
        if (renderer.castsBlobShadow)
        {
            shadows.Add(worldCentre, renderer.blobShadowRadius * scale);
        }

        if (!frustum.Sees(worldCentre, radius))
        {
            return;
        }

        var slot = Slot(mesh);
        for (var s = 0; s < slot.Batches.Length; s++)
        {
            var material = renderer.MaterialFor(s);
            var colour = material?.color ?? Engine.Rendering.Color.White;
            slot.Batches[s].Add(world, new Vector3(colour.R, colour.G, colour.B), material is { emissive: true } ? 1f : 0f);
        }
    }

    private static float RowLengthSquared(float x, float y, float z) => (x * x) + (y * y) + (z * z);

    private MeshSlot Slot(Mesh mesh)
    {
        if (!slots.TryGetValue(mesh, out var slot))
        {
            var data = mesh.Primitive is { } kind ? PrimitiveGeometry.Build(kind) : mesh.Data;
            if (data is null)
            {
                log.Warning($"mesh '{mesh.Name}' has no geometry loaded; drawing a cube in its place");
                data = PrimitiveGeometry.Build(PrimitiveKind.Cube);
            }

            slot = new MeshSlot(new GpuMesh(data));
            slots[mesh] = slot;
            slotList.Add(slot);
        }

        return slot;
    }

    public void Dispose()
    {
        foreach (var slot in slotList)
        {
            slot.Dispose();
        }

        shader.Dispose();
    }

    private sealed class MeshSlot : IDisposable
    {
        private readonly GpuMesh mesh;

        public MeshSlot(GpuMesh mesh)
        {
            this.mesh = mesh;
            Batches = new InstanceBatch[mesh.SubmeshCount];
            for (var s = 0; s < Batches.Length; s++)
            {
                Batches[s] = new InstanceBatch(mesh, s);
            }
        }

        public InstanceBatch[] Batches { get; }

        public void Clear()
        {
            foreach (var batch in Batches)
            {
                batch.Clear();
            }
        }

        public void Dispose()
        {
            foreach (var batch in Batches)
            {
                batch.Dispose();
            }

            mesh.Dispose();
        }
    }
}
