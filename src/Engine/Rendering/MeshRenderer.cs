using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object with a list of materials: submesh i uses material i (the last
/// material covers any submesh beyond the list). A card's first material is its tint, its second
/// its operation colour. Drawn while enabled on an active object.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;

    public List<Material> materials = [];

    /// <summary>
    /// Puts a soft round shadow of <see cref="blobShadowRadius"/> (times the object's scale) on the
    /// ground under the mesh (characters); see <see cref="SceneLighting.groundHeight"/>.
    /// </summary>
    public bool castsBlobShadow;

    public float blobShadowRadius = 0.5f;

    internal int setIndex = -1;

    /// <summary>The first material, made on demand so a fresh renderer can be tinted at once.</summary>
    public Material Material
    {
        get
        {
            if (materials.Count == 0)
            {
                materials.Add(new Material());
            }

            return materials[0];
        }
    }

    /// <summary>The impostor that draws this renderer from afar, if its object belongs to one.</summary>
    public DistantImpostor? Impostor { get; internal set; }

    /// <summary>The material for <paramref name="submesh"/>, or null when the list is empty.</summary>
    public Material? MaterialFor(int submesh) => materials.Count == 0 ? null : materials[Math.Min(submesh, materials.Count - 1)];

    protected internal override void OnEnabled()
    {
        Runtime.Rendering.Add(this);
        var impostor = SceneObject.GetComponentInParent<DistantImpostor>();
        if (impostor is not null && impostor.IsActiveAndEnabled)
        {
            impostor.Join(this);
        }
    }

    protected internal override void OnDisabled()
    {
        Runtime.Rendering.Remove(this);
        Impostor?.Leave(this);
    }
}
