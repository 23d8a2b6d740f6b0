namespace Stickmob.Engine.Scene;

/// <summary>A loaded scene: a name and its root objects in sibling order.</summary>
public sealed class GameScene
{
    internal readonly List<SceneObject> roots = [];

    public GameScene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;
}
