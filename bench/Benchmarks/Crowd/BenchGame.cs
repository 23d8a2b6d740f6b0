using System.Numerics;
using Stickmob.Engine.Content;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Scene;
using Stickmob.Game.Analytics;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;
using Tarnwick.Core.Pool;

namespace Stickmob.Benchmarks.Crowd;

/// <summary>
/// A headless game with the framework's services and one level holding two crowds that face
/// each other across a walkable platform, with the game's own stickmen and splashes from its content.
/// </summary>
internal sealed class BenchGame
{
    /// <param name="frameTime">Seconds of game time per frame.</param>
    /// <param name="furnish">Adds more to the level template before the level is spawned.</param>
    public BenchGame(float frameTime, Action<SceneObject>? furnish = null)
    {
        Runtime = new Runtime(7);
        Runtime.Log.ClearSinks();
        var errors = new MemoryLogSink();
        Runtime.Log.AddSink(errors);
        Host = new HeadlessHost(Runtime, frameTime);
        GameAnalytics.Sink = NoAnalytics.Instance;
        var resources = new Resources();
        ResourceFolder.Current = resources;
        var level = SceneObject.CreateTemplate("Bench Level");
        Crowd(level, "PlayerCrowd", PlayerType.Player, new Vector3(0, 0, -12));
        Crowd(level, "EnemyCrowd", PlayerType.Enemy, new Vector3(0, 0, 12));
        furnish?.Invoke(level);
        var platform = new WalkableArea();
        platform.polygons.Add([[-30f, -60f], [30f, -60f], [30f, 60f], [-30f, 60f]]);
        resources.assets["Level Settings"] = new LevelSettings
        {
            Levels = [new LevelData { levelName = "Bench", templateObject = level, useNavmesh = true, levelNavmesh = platform }],
        };
        resources.assets["UI Settings"] = new UISettings();
        resources.assets["Global Settings"] = new GlobalSettings();
        var content = GameContent();
        foreach (var pool in Enum.GetValues<Enum_PoolObject>())
        {
            // The game's own stickmen and splashes; cards and coins play no part in a fight.
            var template = content.LoadTemplate("Prefabs/" + pool) ?? SceneObject.CreateTemplate(pool.ToString());
            // Enough idle copies made up front that a fight never grows a pool mid-run.
            resources.assets[PoolBrain.DataFolder + pool] = new PoolObjectData { poolName = pool.ToString(), templateObject = template, spawnCount = 2100 };
        }

        // The game's own gameplay scene, its services reading the bench level above.
        GameBoot.StartGameplay(Runtime, content);
        Host.Step();
        var failures = string.Join("; ", errors.Messages(LogLevel.Error));
        if (failures.Length > 0 || LevelBrain.Instance?.currentLevelObject == null)
        {
            throw new InvalidOperationException($"the bench game did not boot: {failures}");
        }

        Runtime.Log.RemoveSink(errors);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public CrowdManager Player => Find("PlayerCrowd");

    public CrowdManager Enemy => Find("EnemyCrowd");

    public SceneObject Level => LevelBrain.Instance!.currentLevelObject!;

    /// <summary>Sends both crowds at the middle of the platform, as a fight does: agents and bodies on, glide off.</summary>
    public void Charge()
    {
        foreach (var crowd in new[] { Player, Enemy })
        {
            foreach (var member in crowd.memberList)
            {
                member.isPulling = false;
                member.SetEnableController(true);
                member._agent!.Enabled = true;
                member._agent.SetDestination(Vector3.Zero);
                member.SetRun();
            }
        }
    }

    private CrowdManager Find(string name) =>
        LevelBrain.Instance!.currentLevelObject!.Transform.Find(name)!.SceneObject.GetComponent<CrowdManager>()!;

    private static ContentLibrary GameContent()
    {
        return GameBoot.SharedContent;
    }

    private static void Crowd(SceneObject level, string name, PlayerType side, Vector3 at)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Transform.SetParent(level.Transform, false);
        root.Transform.LocalPosition = at;
        var crowd = root.AddComponent<CrowdManager>();
        crowd.type = side;
        crowd._poolName = side == PlayerType.Player ? Enum_PoolObject.PlayerStickman : Enum_PoolObject.EnemyStickman;
        crowd.splashPoolName = side == PlayerType.Player ? Enum_PoolObject.PlayerSplash : Enum_PoolObject.EnemySplash;
    }

    private sealed class Resources : IResourceFolder
    {
        public readonly SortedDictionary<string, object> assets = new(StringComparer.Ordinal);

        public T? Load<T>(string name) where T : class, ISharedAsset => assets.TryGetValue(name, out var asset) ? asset as T : null;

        public IReadOnlyList<T> LoadAll<T>(string folder) where T : DataAsset =>
            [.. assets.Where(a => a.Key.StartsWith(folder, StringComparison.Ordinal)).Select(a => a.Value).OfType<T>()];
    }
}
