using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Draws the live mesh renderers, one instanced call per submesh of each mesh, in two rounds:
/// the scenery (every renderer outside a character) before the crowd is sorted into near and
/// far, then the parts of the characters near enough to be drawn as meshes. Collects the blob
/// shadows of the renderers that cast one.
/// </summary>
internal sealed class MeshPass : IDisposable
{
    private readonly Dictionary<Mesh, MeshSlot> slots = [];
    private readonly List<MeshSlot> slotList = [];
    private readonly SceneShader shader = new(ShaderSources.MeshVertex, ShaderSources.MeshFragment);
    private readonly Log log;

    public MeshPass(Log log) => this.log = log;

    /// <summary>Instances drawn in the last frame, scenery and characters together.</summary>
    public int DrawnInstances { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>Draws every part in a call of its own: the baseline the batching is measured against.</summary>
    public bool OnePerCall { get; set; }

    /// <summary>Draws the renderers that belong to no character; adds their shadows to <paramref name="shadows"/>.</summary>
    public void DrawScenery(RenderSet set, SceneLighting lighting, in CameraView camera, in Matrix4x4 viewProjection, in Frustum frustum, BlobShadowPass shadows)
    {
        DrawnInstances = 0;
        DrawCalls = 0;
        shader.Begin(viewProjection, camera, lighting);
        var renderers = set.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.mesh is not null && renderer.Impostor is null)
            {
                Add(renderer, frustum, shadows);
            }
        }

        DrawBatches();
    }

    /// <summary>
    /// Draws the parts of every character the impostor pass left to the meshes this frame; adds
    /// their shadows to <paramref name="shadows"/>.
    /// </summary>
    public void DrawCharacters(RenderSet set, SceneLighting lighting, in CameraView camera, in Matrix4x4 viewProjection, in Frustum frustum, BlobShadowPass shadows)
    {
        shader.Begin(viewProjection, camera, lighting);
        var characters = set.Impostors;
        for (var c = 0; c < characters.Count; c++)
        {
            if (characters[c].ShownAsImpostor)
            {
                continue;
            }

            var parts = characters[c].Parts;
            for (var p = 0; p < parts.Count; p++)
            {
                if (parts[p].IsActiveAndEnabled && parts[p].mesh is not null)
                {
                    Add(parts[p], frustum, shadows);
                }
            }
        }

        DrawBatches();
    }

    private void DrawBatches()
    {
        foreach (var slot in slotList)
        {
            foreach (var batch in slot.Batches)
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

        if (OnePerCall)
        {
            foreach (var batch in slot.Batches)
            {
                DrawnInstances++;
                DrawCalls++;
                batch.Draw();
                batch.Clear();
            }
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
