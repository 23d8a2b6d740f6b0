using System.Collections;
using System.Globalization;
using System.Reflection;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Stickmob.Game.Autoplay;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;
using Tarnwick.Core.Pool;

namespace Stickmob.Hardening.Tests.Soak;

/// <summary>
/// One headless game played by its autoplay level after level, the level list wrapping,
/// checked at every level change: each pooled object in exactly one of its pool's lists and none
/// under a destroyed level; every class-wide event back to its handler count after boot (plus
/// one for each object a pool has added since, as each listens once); no
/// routine or tween of a destroyed object still running; and, past level 50, managed memory
/// after a full collection within 10% of its level-50 value. CI plays a few levels; set
/// STICKMOB_SOAK_LEVELS for the full thousand.
/// </summary>
public sealed class SoakTests
{
    private const int CiLevels = 3;
    private const int MemoryFrom = 50;
    private const float LevelSeconds = 300f;

    [Fact]
    public void A_thousand_levels_in_a_row_leak_no_object_handler_routine_or_memory()
    {
        var levels = int.TryParse(Environment.GetEnvironmentVariable("STICKMOB_SOAK_LEVELS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var set) ? set : CiLevels;
        var game = new HeadlessGame(seed: 1).Boot();
        var player = new AutoPlayer(game.Runtime, CardPolicy.For(AutoplayPolicy.Greedy, 1));
        var handlers = Handlers(game.Runtime);
        var pooled = Pooled();
        long? memoryAt50 = null;
        long memory = 0;
        var last = handlers;
        var level = LevelBrain.Instance!.currentLevelObject;
        for (var change = 1; change <= levels; change++)
        {
            var frames = 0;
            while (LevelBrain.Instance!.currentLevelObject == level)
            {
                Assert.True(frames++ < LevelSeconds / game.Host.FrameTime, $"level change {change}: no new level within {LevelSeconds} s");
                player.Act();
                game.Host.Step();
            }

            level = LevelBrain.Instance.currentLevelObject;
            var where = $"level change {change}";
            CheckPools(where);
            // A pool that grew holds new objects, each listening once: that much more is no leak.
            var grown = Pooled() - pooled;
            var now = last = Handlers(game.Runtime);
            var changed = now.Where(h => h.Value < handlers.GetValueOrDefault(h.Key) || h.Value > handlers.GetValueOrDefault(h.Key) + grown)
                .Select(h => $"{h.Key} {handlers.GetValueOrDefault(h.Key)} -> {h.Value}").ToList();
            Assert.True(changed.Count == 0, $"{where}: handlers changed ({grown} pooled objects more than at boot): {string.Join(", ", changed)}");
            CheckRoutinesAndTweens(game.Runtime, where);
            if (change >= MemoryFrom)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memory = GC.GetTotalMemory(forceFullCollection: true);
                memoryAt50 ??= memory;
                Assert.True(memory <= memoryAt50 * 1.1, $"{where}: {memory:N0} bytes after a full collection, {memoryAt50:N0} at level {MemoryFrom}");
            }
        }

        TestContext.Current.TestOutputHelper?.WriteLine($"{levels} level changes, {player.Picks} picks, {handlers.Values.Sum()} handlers at boot and {last.Values.Sum()} at the end ({Pooled() - pooled} pooled objects more), memory {memoryAt50:N0} at level {MemoryFrom} and {memory:N0} at the end");
    }

    private static int Pooled() => PoolBrain.Instance!.Pools.Sum(p => p.TotalCount);

    private static void CheckPools(string where)
    {
        var owner = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        foreach (var pool in PoolBrain.Instance!.Pools)
        {
            foreach (var (list, name) in new[] { (pool.activeObjects, "active"), (pool.passiveObjects, "idle") })
            {
                foreach (var pooled in list)
                {
                    Assert.True(owner.TryAdd(pooled, $"{pool.data.poolName} {name}"), $"{where}: {pooled.Name} is in {owner.GetValueOrDefault(pooled)} and in {pool.data.poolName} {name}");
                    Assert.False(pooled.IsDestroyed, $"{where}: a {pool.data.poolName} object was destroyed");
                    for (var parent = pooled.Transform.Parent; parent is not null; parent = parent.Parent)
                    {
                        Assert.False(parent.SceneObject.IsDestroyed, $"{where}: a {pool.data.poolName} object hangs under the destroyed {parent.SceneObject.Name}");
                    }
                }
            }
        }
    }

    /// <summary>Handlers on every event held in the runtime's class-wide state, by holder and event.</summary>
    private static Dictionary<string, int> Handlers(Runtime runtime)
    {
        var statics = (IDictionary)typeof(Runtime).GetField("statics", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(runtime)!;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (DictionaryEntry holder in statics)
        {
            foreach (var field in holder.Value!.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            {
                if (typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    counts[$"{((Type)holder.Key).Name}.{field.Name}"] = (field.GetValue(holder.Value) as Delegate)?.GetInvocationList().Length ?? 0;
                }
            }
        }

        return counts;
    }

    private static void CheckRoutinesAndTweens(Runtime runtime, string where)
    {
        foreach (var list in new[] { "waiting", "endOfFrame" })
        {
            foreach (var routine in Items(typeof(RoutineScheduler), runtime.Routines, list))
            {
                var owner = (Component?)routine.GetType().GetField("owner")!.GetValue(routine);
                Assert.False(owner is not null && owner.IsDestroyed, $"{where}: a routine of a destroyed {owner?.GetType().Name} still runs");
            }
        }

        foreach (var tween in Items(typeof(TweenRunner), runtime.Tweens, "running"))
        {
            var target = tween.GetType().GetField("target")!.GetValue(tween);
            Assert.False(target is EngineObject { IsDestroyed: true }, $"{where}: a tween of a destroyed {target?.GetType().Name} still runs");
        }
    }

    private static IEnumerable<object> Items(Type owner, object instance, string field) =>
        ((IEnumerable)owner.GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(instance)!).Cast<object>().ToList();
}
