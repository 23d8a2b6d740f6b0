using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Rendering;

/// <summary>
/// Marks a character whose parts (the mesh renderers below it, sphere, capsule, cylinder or
/// cube) may be drawn, beyond <see cref="distance"/> from the camera, as one camera-facing card
/// showing their current pose. Crowds of thousands fit the frame this way; the card is shaded
/// like the parts, so the switch does not show. Parts join while both are enabled, whichever
/// comes first.
/// </summary>
public sealed class DistantImpostor : Component
{
    public float distance = 25f;

    internal int setIndex = -1;
    private readonly List<MeshRenderer> parts = [];

    public IReadOnlyList<MeshRenderer> Parts => parts;

    /// <summary>Whether the renderer drew this character as its card in the last frame.</summary>
    public bool ShownAsImpostor { get; set; }

    protected internal override void OnEnabled()
    {
        SceneObject.CollectInChildren(parts, false);
        for (var i = parts.Count - 1; i >= 0; i--)
        {
            if (parts[i].Impostor is not null && parts[i].Impostor != this)
            {
                parts.RemoveAt(i);
                continue;
            }

            parts[i].Impostor = this;
        }

        Runtime.Rendering.Add(this);
    }

    internal void Join(MeshRenderer part)
    {
        if (part.Impostor is null)
        {
            part.Impostor = this;
            parts.Add(part);
        }
    }

    internal void Leave(MeshRenderer part)
    {
        if (part.Impostor == this)
        {
            part.Impostor = null;
            parts.Remove(part);
        }
    }

    protected internal override void OnDisabled()
    {
        foreach (var part in parts)
        {
            if (part.Impostor == this)
            {
                part.Impostor = null;
            }
        }

        parts.Clear();
        ShownAsImpostor = false;
        Runtime.Rendering.Remove(this);
    }
}
