using System.Numerics;
using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;
using Stickmob.Game.Tests.crowd;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>
/// The framework fixture with the game's own stickmen, splashes, crowds, fight icon and Cave boss,
/// and a level holding the two crowds 12 units apart with a fight brain, a fight point between
/// them and the boss further on. Nothing fights until a test says so.
/// </summary>
internal sealed class FightFixture
{
    public static readonly Vector3 FightPointAt = new(0, 0, 6);
    public static readonly Vector3 BossAt = new(0, 0, 20);

    private static readonly Enum_PoolObject[] ContentPools =
        [Enum_PoolObject.PlayerStickman, Enum_PoolObject.EnemyStickman, Enum_PoolObject.PlayerSplash, Enum_PoolObject.EnemySplash];

    public FightFixture(int players, int enemies, int seed = 1, int bossHealth = 30)
    {
        Library = GameContent.Library();
        Game = new GameFixture(seed);
        Game.Runtime.Preferences.SetInt("startCount", players);
        UseGamePools(Game, Library);

        var level = Game.Levels[0].templateObject!;
        Child(level, Template("Prefabs/PlayerCrowd"), "PlayerCrowd", Vector3.Zero);
        Child(level, Template("Prefabs/EnemyCrowd"), "EnemyCrowd", new Vector3(0, 0, 12));
        Child(level, SceneObject.CreateTemplate("FightPoint"), "FightPoint", FightPointAt);
        Child(level, Template("Prefabs/FightIcon"), "FightIcon", Vector3.Zero);
        var boss = Child(level, Template("Prefabs/BossCave"), "Boss", BossAt);
        boss.GetComponent<Boss>()!.health = bossHealth;
        var fights = Child(level, SceneObject.CreateTemplate("Fights"), "Fights", Vector3.Zero).AddComponent<FightBrain>();
        fights.playerCrowd = level.Transform.Find("PlayerCrowd")!.SceneObject.GetComponent<CrowdManager>();
        fights.enemyCrowd = level.Transform.Find("EnemyCrowd")!.SceneObject.GetComponent<CrowdManager>();
        fights.fightIcon = level.Transform.Find("FightIcon")!.SceneObject;
        Game.Boot();
        new SceneObject("UpgradeBrain").AddComponent<UpgradeBrain>();
        Game.Step();
        Enemy.Spawn(enemies - Enemy.Count);
        FightBrain.OnFightEnd += () => FightEnds.Add(Time);
        FightBrain.OnFightStart += () => FightStarts++;
    }

    /// <summary>The game's content, loaded for this fixture alone: its templates are placed as they are.</summary>
    public ContentLibrary Library { get; }

    public GameFixture Game { get; }

    public CrowdManager Player => Find<CrowdManager>("PlayerCrowd");

    public CrowdManager Enemy => Find<CrowdManager>("EnemyCrowd");

    public FightBrain Fights => Find<FightBrain>("Fights");

    public Boss Boss => Find<Boss>("Boss");

    public Transform FightPoint => Game.Level.currentLevelObject!.Transform.Find("FightPoint")!;

    public SceneObject FightIcon => Game.Level.currentLevelObject!.Transform.Find("FightIcon")!.SceneObject;

    /// <summary>Game times at which <see cref="FightBrain.OnFightEnd"/> was raised.</summary>
    public List<float> FightEnds { get; } = [];

    public int FightStarts { get; private set; }

    public float Time => Game.Runtime.Clock.Time;

    public int ActiveSplashes => Game.Pool.Pools.Where(p => p.data.poolName.EndsWith("Splash", StringComparison.Ordinal)).Sum(p => p.activeObjects.Count);

    /// <summary>Fills the stickman and splash pools of <paramref name="game"/>, and <paramref name="more"/>, from the game's own pool assets.</summary>
    public static void UseGamePools(GameFixture game, ContentLibrary library, params Enum_PoolObject[] more)
    {
        foreach (var pool in ContentPools.Concat(more))
        {
            var data = library.Load<PoolObjectData>(PoolBrain.DataFolder + pool)!;
            game.PoolDatas[pool] = data;
            game.Resources.Add(PoolBrain.DataFolder + pool, data);
        }
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public void EnterGameplay()
    {
        Game.Game.SetState(GamePlayState.Instance);
        Game.Step();
    }

    /// <summary>Enters gameplay and waits until every member's contact trigger is on (half a second after it appeared).</summary>
    public void EnterGameplayArmed()
    {
        EnterGameplay();
        Game.Host.RunSeconds(0.6f);
    }

    /// <summary>Puts the boss in the middle of the player's crowd and lets it attack.</summary>
    public Boss BossAttacksPlayers()
    {
        Boss.Transform.Position = Player.Transform.Position;
        Boss.StartAttack();
        return Boss;
    }

    /// <summary>Steps until <paramref name="done"/> holds and returns the game time of that frame.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds = 30f)
    {
        Game.Host.RunUntil(done, maxSeconds);
        return Time;
    }

    public SceneObject Template(string name) =>
        Library.LoadTemplate(name) ?? throw new InvalidOperationException($"the game's content has no {name}");

    private static SceneObject Child(SceneObject parent, SceneObject obj, string name, Vector3 at)
    {
        obj.Name = name;
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = at;
        return obj;
    }

    private T Find<T>(string name) where T : class =>
        Game.Level.currentLevelObject!.Transform.Find(name)!.SceneObject.GetComponent<T>()!;
}
