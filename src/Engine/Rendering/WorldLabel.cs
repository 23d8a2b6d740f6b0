using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Rendering;

/// <summary>
/// Text in the scene, centred on its object. <see cref="size"/> is the height of a line in
/// world units before the object's scale.
/// </summary>
public sealed class WorldLabel : Component
{
    public string text = "";

    public Color color = Color.Black;

    public float size = 1f;

    public LabelFacing facing = LabelFacing.Flat;

    internal int setIndex = -1;

    protected internal override void OnEnabled() => Runtime.Rendering.Add(this);

    protected internal override void OnDisabled() => Runtime.Rendering.Remove(this);
}
