using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stickmob.Benchmarks.Crowd;
using Stickmob.Engine.Scene;
using Tarnwick.Core.Level;

namespace Stickmob.Benchmarks.LevelFlow;

/// <summary>
/// The level's own fight: a level controller ends its card wave, and its fight brain sends the
/// game's stickmen (rigs, agents, contacts, splashes) at the fight point while watching the counts
/// every gameplay frame. The second simulated second of the fight (60 frames), when both fronts
/// are in contact and the first second has grown every buffer it needs, from a fresh game each
/// time, against the same crowds standing in formation in the same gameplay state for as long.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 9, invocationCount: 1)]
public class LevelFightBenchmarks
{
    private BenchGame game = null!;
    private CrowdManager players = null!;
    private CrowdManager enemies = null!;

    [Params(500, 2000)]
    public int PerSide { get; set; }

    [Params(false, true)]
    public bool Fight { get; set; }

    /// <summary>Every how many frames members seen as distant cards pose: 1 is the baseline of posing them all every frame.</summary>
    [Params(1, 3)]
    public int FarPose { get; set; }

    [IterationSetup]
    public void Setup()
    {
        game = new BenchGame(1f / 60f, Furnish);
        StickmanRig.FarPoseInterval = FarPose;
        game.Player.Spawn(PerSide - game.Player.Count);
        game.Enemy.Spawn(PerSide - game.Enemy.Count);
        LevelBrain.Instance!.StartLevel();
        game.Host.RunFrames(60);
        if (Fight)
        {
            game.Level.GetComponent<LevelController>()!.OnCardsEnded();
        }

        game.Host.RunFrames(60);
        (players, enemies) = (game.Player, game.Enemy);
    }

    [Benchmark]
    public int OneSimulatedSecond()
    {
        game.Runtime.MakeCurrent();
        game.Host.RunFrames(60);
        return players.Count + enemies.Count;
    }

    /// <summary>One card wave ending in a fight halfway between the crowds, with its turns and card selection.</summary>
    private static void Furnish(SceneObject level)
    {
        var player = level.Transform.Find("PlayerCrowd")!.SceneObject.GetComponent<CrowdManager>()!;
        var enemy = level.Transform.Find("EnemyCrowd")!.SceneObject.GetComponent<CrowdManager>()!;
        var fights = Child(level, "Fights").AddComponent<FightBrain>();
        fights.playerCrowd = player;
        fights.enemyCrowd = enemy;
        var selector = Child(level, "CardSelector").AddComponent<CardSelector>();
        Child(level, "Turns").AddComponent<TurnBrain>().isPlayerTurn = true;
        var spawner = Child(level, "Spawner").AddComponent<CardSpawner>();
        spawner.cardSpawnPoints = Child(level, "Board").AddComponent<CardSpawnPoints>();
        spawner.cardSpawnPoints.deckPoint = Child(spawner.cardSpawnPoints.SceneObject, "Deck").Transform;
        var controller = level.AddComponent<LevelController>();
        controller.playerCrowd = player;
        controller.enemyCrowd = enemy;
        controller.fightBrain = fights;
        controller.cardSelector = selector;
        var camPoint = Child(level, "CamPoint").Transform;
        camPoint.LocalPosition = new Vector3(0, 7.5f, -21);
        controller.waveDatas.Add(new WaveData { camPoint = camPoint, fightPoint = Child(level, "FightPoint").Transform, targetSpawner = spawner });
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
