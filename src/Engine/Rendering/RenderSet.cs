namespace Stickmob.Engine.Rendering;

/// <summary>
/// Everything the renderer draws in one game run: the live mesh renderers, world labels,
/// distant impostors and cameras, kept in lists as they are enabled and disabled so the
/// renderer walks no scene tree and allocates nothing per frame, and the run's lighting.
/// Reached through <c>runtime.Rendering</c>.
/// </summary>
public sealed class RenderSet
{
    private readonly List<MeshRenderer> meshRenderers = [];
    private readonly List<WorldLabel> labels = [];
    private readonly List<DistantImpostor> impostors = [];
    private readonly List<Camera> cameras = [];

    /// <summary>The sky, light and fog; a level sets its age's look here.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Live renderers; the order changes as renderers come and go.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;

    public IReadOnlyList<WorldLabel> Labels => labels;

    public IReadOnlyList<DistantImpostor> Impostors => impostors;

    /// <summary>Drops the lists' spare room.</summary>
    internal void TrimExcess()
    {
        meshRenderers.TrimExcess();
        labels.TrimExcess();
        impostors.TrimExcess();
    }

    internal void AddCamera(Camera camera) => cameras.Add(camera);

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal void Add(MeshRenderer renderer) => Insert(meshRenderers, renderer, ref renderer.setIndex);

    internal void Remove(MeshRenderer renderer) => Take(meshRenderers, ref renderer.setIndex, (moved, index) => moved.setIndex = index);

    internal void Add(WorldLabel label) => Insert(labels, label, ref label.setIndex);

    internal void Remove(WorldLabel label) => Take(labels, ref label.setIndex, (moved, index) => moved.setIndex = index);

    internal void Add(DistantImpostor impostor) => Insert(impostors, impostor, ref impostor.setIndex);

    internal void Remove(DistantImpostor impostor) => Take(impostors, ref impostor.setIndex, (moved, index) => moved.setIndex = index);

    private static void Insert<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0)
        {
            return;
        }

        index = list.Count;
        list.Add(item);
    }

    // Swap with the last entry so removal stays O(1) with thousands of members.
    private static void Take<T>(List<T> list, ref int index, Action<T, int> reindex)
    {
        if (index < 0)
        {
            return;
        }

        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            reindex(list[index], index);
        }

        list.RemoveAt(last);
        index = -1;
    }
}
