using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Stickmob.Game.Autoplay;
using Tarnwick.Core.Loading;
using Tarnwick.Core.Pool;

namespace Stickmob.Hardening.Tests.Soak;

/// <summary>
/// One headless game played by its autoplay level after level, the level list wrapping,
/// checked at every level change: each pooled object in exactly one of its pool's lists and none
/// under a destroyed level; every level left before the last one collectable (the autoplay still
/// holds the last until the next level is in play); each pool back to its boot copies or the most
/// it had in use at once, less what one trim may take; every class-wide event back to its handler
/// count after boot (plus one for each object a pool holds beyond its boot copies, as each
/// listens once); no routine or tween of a destroyed object still running; and, from level 50,
/// managed memory after a full collection within 10% of its value at level 50. Memory is
/// compared where the pools hold their boot copies at this change and held them at the one
/// before: after a big fight the pools shed their extra copies over a few changes, and the
/// level just left is still reachable until the next is in play. CI plays a few levels; set
/// STICKMOB_SOAK_LEVELS for the full thousand.
/// </summary>
public sealed class SoakTests
{
    private const int CiLevels = 3;
    private const int MemoryFrom = 50;

    [Fact]
    public void A_thousand_levels_in_a_row_leak_no_object_handler_routine_or_memory()
    {
        var levels = int.TryParse(Environment.GetEnvironmentVariable("STICKMOB_SOAK_LEVELS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var set) ? set : CiLevels;
        var clock = Stopwatch.StartNew();
        var game = new HeadlessGame(seed: 1).Boot();
        var player = new AutoPlayer(game.Runtime, CardPolicy.For(AutoplayPolicy.Greedy, 1));
        var pools = PoolBrain.Instance!.Pools;
        var handlers = Handlers(game.Runtime);
        var pooled = Pooled();
        var largest = pools.Select(p => p.TotalCount).ToArray();
        var left = new List<WeakReference>();
        var memory = new MemoryFigures();
        var mostInUse = 0;
        var last = handlers;
        for (var change = 1; change <= levels; change++)
        {
            var where = $"level change {change}";
            var played = PlayToNextLevel(game, player, where);
            left.Add(played.Left);
            CheckPools(where);
            CheckTrim(pools, played, where);
            for (var i = 0; i < pools.Count; i++)
            {
                largest[i] = Math.Max(largest[i], played.TotalBefore[i]);
            }

            // A pool that holds more than its boot copies holds new objects, each listening once: that much more is no leak.
            var grown = Pooled() - pooled;
            var now = last = Handlers(game.Runtime);
            var changed = now.Where(h => h.Value < handlers.GetValueOrDefault(h.Key) || h.Value > handlers.GetValueOrDefault(h.Key) + grown)
                .Select(h => $"{h.Key} {handlers.GetValueOrDefault(h.Key)} -> {h.Value}").ToList();
            Assert.True(changed.Count == 0, $"{where}: handlers changed ({grown} pooled objects more than at boot): {string.Join(", ", changed)}");
            CheckRoutinesAndTweens(game.Runtime, where);
            mostInUse = Math.Max(mostInUse, played.MostInUse);
            if (change >= MemoryFrom || change == levels)
            {
                LevelPlay.CollectGarbage();
                var alive = left.Take(left.Count - 1).Count(w => w.IsAlive);
                Assert.True(alive == 0, $"{where}: {alive} of the {left.Count - 1} levels left before the last are still reachable");
            }

            if (change >= MemoryFrom)
            {
                memory.Measure(change, pools.All(p => p.TotalCount == Math.Max(0, p.data.spawnCount)), where);
            }
        }

        TestContext.Current.TestOutputHelper?.WriteLine(
            $"{levels} level changes in {clock.Elapsed.TotalSeconds:F0} s, {player.Picks} picks; " +
            $"handlers {handlers.Values.Sum()} at boot and {last.Values.Sum()} at the end ({Pooled() - pooled} pooled objects more); " +
            $"largest pools {string.Join(", ", pools.Select((p, i) => $"{p.data.poolName} {largest[i]}"))}, at the end {string.Join(", ", pools.Select(p => $"{p.data.poolName} {p.TotalCount}"))}; " +
            $"most pooled objects in use at once {mostInUse}; {memory}");
    }

    /// <summary>Plays to the next level; notes what the pools held and had in use at once on the way.</summary>
    private static PlayedLevel PlayToNextLevel(HeadlessGame game, AutoPlayer player, string where)
    {
        var pools = PoolBrain.Instance!.Pools;
        var totals = new int[pools.Count];
        var peaks = new int[pools.Count];
        var most = 0;
        // The frame that changes the level trims the pools, so the figures come from the frames before it.
        var left = LevelPlay.ToNextLevel(game, player, where, () =>
        {
            var inUse = 0;
            for (var i = 0; i < pools.Count; i++)
            {
                totals[i] = pools[i].TotalCount;
                peaks[i] = pools[i].PeakInUse;
                inUse += pools[i].activeObjects.Count;
            }

            most = Math.Max(most, inUse);
        });
        return new PlayedLevel(left, totals, peaks, most);
    }

    /// <summary>A pool keeps its boot copies or the most it had in use at once, and sheds at most one trim's share of the rest.</summary>
    private static void CheckTrim(IReadOnlyList<PoolBrain.PoolObjectClass> pools, PlayedLevel played, string where)
    {
        for (var i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            var boot = Math.Max(0, pool.data.spawnCount);
            var most = Math.Max(Math.Max(boot, played.PeakInUse[i]), played.TotalBefore[i] - PoolBrain.TrimPerLevel);
            Assert.True(pool.TotalCount >= boot && pool.TotalCount <= most, $"{where}: {pool.data.poolName} holds {pool.TotalCount} objects after the trim; {boot} at boot, {played.PeakInUse[i]} in use at once, {played.TotalBefore[i]} before");
        }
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

    /// <summary>The level left behind, and per pool its size and most objects in use at once before the trim; the most in use at once over all pools.</summary>
    private sealed record PlayedLevel(WeakReference Left, int[] TotalBefore, int[] PeakInUse, int MostInUse);

    /// <summary>Managed memory at the level changes where the pools hold their boot copies, against a baseline.</summary>
    private sealed class MemoryFigures
    {
        private long? baseline;
        private int baselineLevel;
        private bool bootPoolsBefore;
        private long peak;
        private long latest;
        private int compared;

        public void Measure(int change, bool bootPools, string where)
        {
            latest = GC.GetTotalMemory(forceFullCollection: true);
            peak = Math.Max(peak, latest);
            var settled = bootPools && bootPoolsBefore;
            bootPoolsBefore = bootPools;
            if (!settled)
            {
                return;
            }

            if (baseline is null)
            {
                baseline = latest;
                baselineLevel = change;
            }

            compared++;
            Assert.True(latest <= baseline * 1.1, $"{where}: {latest:N0} bytes after a full collection, {baseline:N0} at level {baselineLevel}");
        }

        public override string ToString() => baseline is null ? $"memory not compared (from level {MemoryFrom}, with the pools settled at their boot copies)" :
            $"memory {baseline:N0} at level {baselineLevel}, peak {peak:N0}, at the end {latest:N0} ({compared} level changes compared)";
    }
}
