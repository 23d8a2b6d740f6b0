using Stickmob.Engine.Scene;
using Tarnwick.Core.Pool;

namespace Stickmob.Game.Tests.Fixtures;

/// <summary>A pooled object's component that notes where its object stands when the pool calls it.</summary>
internal sealed class PoolProbe : Component, IPoolable
{
    public void OnSpawned() => Note("spawned");

    public void OnPooled() => Note("pooled");

    private void Note(string what) =>
        Runtime.Statics<Journal>().Add($"{what} active={SceneObject.ActiveSelf} parent={Transform.Parent?.SceneObject.Name} at={Transform.LocalPosition}");
}
