namespace Stickmob.Engine.Rendering;

/// <summary>
/// How a surface looks: one colour, lit by the scene's light unless it glows. Each template
/// copy owns its materials, so tinting one card never tints another.
/// </summary>
public sealed class Material
{
    public Color color = Color.White;

    /// <summary>Drawn at full colour without light or fog dimming (blades, pillars).</summary>
    public bool emissive;

    public Material()
    {
    }

    public Material(Color color, bool emissive = false)
    {
        this.color = color;
        this.emissive = emissive;
    }
}
