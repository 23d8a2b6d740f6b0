using System.Numerics;
using Stickmob.Engine.Content;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using Stickmob.Game.Tests.crowd;
using Stickmob.Game.Tests.economy;
using Stickmob.Game.Tests.Fixtures;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>
/// A playable level on the game's own stickmen, crowds, bosses and fight icon: one wave per letter
/// of <c>waves</c> ("C" a card wave, "B" a boss wave), 30 units apart along the runway. Each card
/// wave deals one deck of two "+1" cards (the game's own cards and coins); the boss wave offers "+2" and "+3" and lets the player
/// take one. The scene has a main camera with its rig, the turn brain, the economy and the game's
/// progress bar on a canvas of its own. The main menu is up when the constructor returns.
/// </summary>
internal sealed class LevelFixture
{
    public const float WaveSpacing = 30f;

    /// <summary>The card layer as the project names it; loading the game's content registers it.</summary>
    private const string CardLayer = "Card";

    private readonly string waves;

    public LevelFixture(string waves, int players = 10, int bossHealth = 5, bool lastLevelOfAge = false, int seed = 1)
    {
        this.waves = waves;
        Library = GameContent.Library();
        _ = Library.SceneList;
        Economy = new EconomyFixture(seed);
        Game.Runtime.Preferences.SetInt("startCount", players);
        FightFixture.UseGamePools(Game, Library, Enum_PoolObject.Card, Enum_PoolObject.Coin);
        // None made ahead: each level hands out the stickmen the level before gave back.
        Game.PoolDatas[Enum_PoolObject.PlayerStickman].spawnCount = 0;
        var settings = Game.Resources.Load<Tarnwick.Core.GlobalSettings>("Global Settings")!;
        settings.cardLayer = LayerMask.GetMask(CardLayer);
        Game.Levels[0].templateObject = LevelTemplate(bossHealth, lastLevelOfAge);
        // The next level is the same level again, so stickmen handed out there are reused ones.
        Game.Levels[1].templateObject = Game.Levels[0].templateObject;
        Game.SceneExtras.Add(CameraTemplate());
        Game.SceneExtras.Add(TurnsTemplate());
        Game.SceneExtras.Add(BarScreenTemplate());
        Economy.Start();
        FightBrain.OnFightEnd += () => FightEnds++;
    }

    public ContentLibrary Library { get; }

    /// <summary>How many fights have ended (after the level controller has judged each).</summary>
    public int FightEnds { get; private set; }

    public EconomyFixture Economy { get; }

    public GameFixture Game => Economy.Game;

    public LevelController Controller => Level.GetComponent<LevelController>()!;

    public SceneObject Level => Game.Level.currentLevelObject!;

    public CrowdManager Player => Find<CrowdManager>("PlayerCrowd");

    public CrowdManager Enemy => Find<CrowdManager>("EnemyCrowd");

    public FightBrain Fights => Find<FightBrain>("Fights");

    public TurnBrain Turns => TurnBrain.Instance!;

    public CameraBrain Rig => Camera.Main!.GetComponent<CameraBrain>()!;

    public LevelProgressBar Bar => Game.Scene.Transform.Find("BarHolder/LevelProgressBar")!.SceneObject.GetComponent<LevelProgressBar>()!;

    public float Time => Game.Runtime.Clock.Time;

    public string State => Game.Game.StateBrain._currentState?.GetType().Name ?? "none";

    public Boss BossOf(int wave) => Controller.waveDatas[wave].boss!;

    public CardSpawner SpawnerOf(int wave) => Controller.waveDatas[wave].targetSpawner!;

    public static Vector3 WaveOrigin(int wave) => new(0, 0, wave * WaveSpacing);

    public void Step(int frames = 1) => Game.Step(frames);

    public void RunSeconds(float seconds) => Game.Host.RunSeconds(seconds);

    public void RunUntil(Func<bool> done, string what, float maxSeconds = 60f) => Game.Host.RunUntil(done, maxSeconds, what);

    public void StartLevel()
    {
        Game.Level.StartLevel();
        Step();
    }

    /// <summary>Plays the current card wave's picks: the player clicks a usable card on each of its turns, the enemy picks its own.</summary>
    public void PlayCards()
    {
        var wave = Controller.currentWave;
        var spawner = SpawnerOf(wave);
        RunUntil(() => spawner.isReady, "the first deal");
        while (spawner.cards.Count > 0 || spawner.deckCards.Count > 0)
        {
            if (Turns.isPlayerTurn && spawner.isReady && spawner.cards.Find(c => c.isUsable) is { } card)
            {
                Game.Host.ClickObject(card.SceneObject);
                RunUntil(() => !Turns.isPlayerTurn || !spawner.cards.Contains(card), "the player's pick to land");
            }
            else
            {
                Step();
            }
        }
    }

    /// <summary>Takes the boss wave's offered cards by clicking them until the choice is complete.</summary>
    public void ChooseBossCards()
    {
        var selector = Controller.waveDatas[Controller.currentWave].BossCardSelector!;
        RunUntil(() => selector.spawnedCards.Count > 0 && selector.spawnedCards.TrueForAll(c => c.Collider.Enabled), "the boss cards to be laid out");
        RunSeconds(0.3f);
        Game.Host.ClickObject(selector.spawnedCards[0].SceneObject);
    }

    /// <summary>Ends the current wave's card phase with exactly these crowds and runs until its fight has ended.</summary>
    public void FightWith(int players, int enemies)
    {
        SetCounts(players, enemies);
        var ended = FightEnds;
        Controller.OnCardsEnded();
        RunUntil(() => FightEnds > ended, "the fight to end");
    }

    /// <summary>Wins the current card wave with exactly this many survivors and waits out the change to the next wave.</summary>
    public void WinWave(int survivors)
    {
        FightWith(survivors, 0);
        RunSeconds(2.05f);
    }

    /// <summary>Sets each crowd to exactly this many members, the player's newest removed first.</summary>
    public void SetCounts(int players, int enemies)
    {
        Player.UpdateCount(players);
        Enemy.UpdateCount(enemies);
    }

    private T Find<T>(string name) where T : class => Level.Transform.Find(name)!.SceneObject.GetComponent<T>()!;

    private SceneObject LevelTemplate(int bossHealth, bool lastLevelOfAge)
    {
        var level = GameFixture.MakeLevel("Level A", Enum_LevelType.Id).templateObject!;
        var player = Place(level, Library.LoadTemplate("Prefabs/PlayerCrowd")!, "PlayerCrowd", Vector3.Zero).GetComponent<CrowdManager>()!;
        var enemy = Place(level, Library.LoadTemplate("Prefabs/EnemyCrowd")!, "EnemyCrowd", new Vector3(0, 0, 12)).GetComponent<CrowdManager>()!;
        var fights = Place(level, SceneObject.CreateTemplate("Fights"), "Fights", Vector3.Zero).AddComponent<FightBrain>();
        fights.playerCrowd = player;
        fights.enemyCrowd = enemy;
        fights.fightIcon = Place(level, Library.LoadTemplate("Prefabs/FightIcon")!, "FightIcon", Vector3.Zero);
        var selector = Place(level, SceneObject.CreateTemplate("CardSelector"), "CardSelector", Vector3.Zero).AddComponent<CardSelector>();
        selector.playerCrowd = player;
        selector.enemyCrowd = enemy;
        var controller = level.AddComponent<LevelController>();
        controller.playerCrowd = player;
        controller.enemyCrowd = enemy;
        controller.fightBrain = fights;
        controller.cardSelector = selector;
        controller.levelCanvas = Place(level, SceneObject.CreateTemplate("LevelCanvas"), "LevelCanvas", Vector3.Zero).AddComponent<Canvas>();
        for (var i = 0; i < waves.Length; i++)
        {
            controller.waveDatas.Add(waves[i] == 'B' ? BossWave(level, i, player, controller, bossHealth, lastLevelOfAge) : CardWave(level, i, controller));
        }

        return level;
    }

    private static WaveData CardWave(SceneObject level, int i, LevelController controller)
    {
        var at = WaveOrigin(i);
        var spawner = Place(level, SceneObject.CreateTemplate("Spawner"), "Spawner" + i, at).AddComponent<CardSpawner>();
        spawner.cardSpawnPoints = Board(level, "Board" + i, at + new Vector3(0, 0.05f, 6));
        spawner.levelController = controller;
        spawner.deckCount = 1;
        spawner.delayForSpawnToDeck = 0.1f;
        spawner.delayForSpawnFromDeck = 0.1f;
        spawner.spawnableCards.Add([Plus(1), Plus(1)]);
        return new WaveData
        {
            targetPlayerPoint = Point(level, "PlayerPoint" + i, at),
            targetEnemyPoint = Point(level, "EnemyPoint" + i, at + new Vector3(0, 0, 12)),
            camPoint = Point(level, "CamPoint" + i, at + new Vector3(0, 12, -10)),
            fightPoint = Point(level, "FightPoint" + i, at + new Vector3(0, 0, 6)),
            targetSpawner = spawner,
        };
    }

    private WaveData BossWave(SceneObject level, int i, CrowdManager player, LevelController controller, int bossHealth, bool lastLevelOfAge)
    {
        var at = WaveOrigin(i);
        var choice = Place(level, SceneObject.CreateTemplate("BossCards"), "BossCards" + i, at).AddComponent<BossCardSelector>();
        choice.cardSpawnPoints = Board(level, "BossBoard" + i, at + new Vector3(0, 0.05f, 4));
        choice.levelController = controller;
        choice.playerCrowd = player;
        choice.maxSelectableCount = 1;
        choice.spawnableCards.AddRange([Plus(2), Plus(3)]);
        var boss = Place(level, Library.LoadTemplate("Prefabs/BossCave")!, "Boss" + i, at + new Vector3(0, 0, 16)).GetComponent<Boss>()!;
        boss.health = bossHealth;
        return new WaveData
        {
            isBoosWave = true,
            targetPlayerPoint = Point(level, "PlayerPoint" + i, at),
            camPoint = Point(level, "CamPoint" + i, at + new Vector3(0, 12, -10)),
            fightPoint = Point(level, "FightPoint" + i, at + new Vector3(0, 0, 8)),
            BossCardSelector = choice,
            boss = boss,
            isLastLevelOfAge = lastLevelOfAge,
            lastLevelPoint = Point(level, "LastPoint" + i, at + new Vector3(0, 0, 20)),
            lastLevelCamPoint = Point(level, "LastCamPoint" + i, at + new Vector3(0, 10, 8)),
        };
    }

    private static TargetCard Plus(int value) => new() { CardTypes = Enum_CardTypes.Add, CardValue = value };

    /// <summary>Two slots side by side, neither covering the other, and the deck point in front of them.</summary>
    private static CardSpawnPoints Board(SceneObject level, string name, Vector3 at)
    {
        var board = Place(level, SceneObject.CreateTemplate(name), name, at).AddComponent<CardSpawnPoints>();
        foreach (var x in new[] { -1.2f, 1.2f })
        {
            board.CardPoints.Add(Place(board.SceneObject, SceneObject.CreateTemplate("Slot"), "Slot" + x, new Vector3(x, 0, 0)).AddComponent<CardPoint>());
        }

        board.deckPoint = Place(board.SceneObject, SceneObject.CreateTemplate("Deck"), "Deck", new Vector3(0, 0, -2)).Transform;
        return board;
    }

    private static Transform Point(SceneObject level, string name, Vector3 at) => Place(level, SceneObject.CreateTemplate(name), name, at).Transform;

    private static SceneObject Place(SceneObject parent, SceneObject obj, string name, Vector3 at)
    {
        obj.Name = name;
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = at;
        return obj;
    }

    private static SceneObject CameraTemplate()
    {
        var cam = SceneObject.CreateTemplate("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalEulerAngles = new Vector3(35f, 0f, 0f);
        cam.AddComponent<Camera>().fieldOfView = 50f;
        cam.AddComponent<CameraBrain>().zoomOffset = new Vector3(0, -2, 2);
        return cam;
    }

    private static SceneObject TurnsTemplate()
    {
        var turns = SceneObject.CreateTemplate("Turns");
        turns.AddComponent<TurnBrain>().isPlayerTurn = true;
        return turns;
    }

    /// <summary>The game's own progress bar on a canvas of its own; the level controller finds it among the scene's objects.</summary>
    private SceneObject BarScreenTemplate()
    {
        var holder = SceneObject.CreateTemplate("BarHolder");
        holder.AddComponent<Canvas>();
        Place(holder, Library.LoadTemplate("Prefabs/UI/LevelProgressBar")!, "LevelProgressBar", Vector3.Zero);
        return holder;
    }
}
