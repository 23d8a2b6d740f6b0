/*
 * Writes a level's life to its game's journal: a line when it is created, one at each
 * level-initialized event and one when it is destroyed.
 */
using Stickmob.Engine.Scene;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.Sounds;

namespace Stickmob.Game.Tests.Fixtures;

/// <summary>Sits in a level template like the level's own components: subscribes when created, leaves when destroyed.</summary>
internal sealed class LevelProbe : Component
{
    private Journal Journal => Runtime.Statics<Journal>();

    protected override void OnCreated()
    {
        // -1 marks a service that does not exist yet, as distinct from one that has 0 entries.
        var pools = PoolBrain.Instance?.Pools.Count ?? -1;
        var sounds = SoundBrain.Instance?.soundClasses.Count ?? -1;
        Journal.Add($"created {Name} pools={pools} sounds={sounds}");
        LevelBrain.OnLevelInitialized += Initialized;
    }

    protected override void OnDestroyed()
    {
        // Without this the static event would go on calling a destroyed level, and its name would
        // turn up again at the next initialization.
        LevelBrain.OnLevelInitialized -= Initialized;
        Journal.Add($"destroyed {Name}");
    }

    private void Initialized() => Journal.Add($"initialized {Name}");
}
