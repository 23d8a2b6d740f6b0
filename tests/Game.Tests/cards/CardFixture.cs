using System.Numerics;
using Stickmob.Engine.Content;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Game.Tests.crowd;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core;
using Tarnwick.Core.Pool;

namespace Stickmob.Game.Tests.cards;

/// <summary>
/// The crowd fixture's level with a card wave: the game's own card template in the card pool,
/// one of the game's boards between the crowds, a spawner, a card selector, a turn brain with
/// its indicators, and the main camera behind the player looking at the board. With a level
/// controller the level runs as in the game: the controller deals the first deck when the level
/// is ready, starts the turns with gameplay and the fight when the cards run out.
/// </summary>
internal sealed class CardFixture
{
    public static readonly Vector3 BoardAt = new(0f, 0f, 5f);

    // Nearer the camera than the wave's board, so the two never overlap on screen.
    public static readonly Vector3 BossBoardAt = new(0f, 0f, 2f);

    public CardFixture(
        string board = "Prefabs/Boards/OneLayer",
        int deckCount = 1,
        List<List<TargetCard>>? fixedCards = null,
        List<CardValues>? table = null,
        List<Enum_CardTypes>? admitted = null,
        bool playerFirst = true,
        int seed = 1,
        Action<SceneObject>? level = null,
        List<TargetCard>? bossCards = null,
        int maxSelectable = 3,
        bool withController = false)
    {
        // A library of its own: the board template it hands out becomes part of this level.
        var content = GameContent.Library();
        Crowds = new CrowdFixture(seed: seed, prepare: game =>
        {
            var cardPool = content.Load<PoolObjectData>(PoolBrain.DataFolder + "Card")!;
            game.PoolDatas[Enum_PoolObject.Card] = cardPool;
            game.Resources.Add(PoolBrain.DataFolder + "Card", cardPool);
            game.Resources.Add("Global Settings", new GlobalSettings
            {
                cardLayer = LayerMask.GetMask("Card"),
                cardValues = table ?? [Row(Enum_CardTypes.Add, 100, 5)],
            });
            game.Levels[0].levelCardTypes = admitted ?? [.. Enum.GetValues<Enum_CardTypes>()];
            var template = game.Levels[0].templateObject!;
            Build(content, template, board, deckCount, fixedCards ?? [], playerFirst);
            if (withController)
            {
                BuildController(template);
            }

            if (bossCards is not null)
            {
                BuildBossChoice(content, template, bossCards, maxSelectable);
            }

            level?.Invoke(game.Levels[0].templateObject!);
        });
        FightBrain.OnFightStart += () => CardsEnded.Add(Time);
    }

    public CrowdFixture Crowds { get; }

    /// <summary>Game times at which a fight started: the level controller was told the cards ran out.</summary>
    public List<float> CardsEnded { get; } = [];

    public GameFixture Game => Crowds.Game;

    public CrowdManager Player => Crowds.Player;

    public CrowdManager Enemy => Crowds.Enemy;

    public CardSpawner Spawner => Find<CardSpawner>("Spawner");

    public CardSpawnPoints Board => Find<CardSpawnPoints>("Board");

    public CardSelector Selector => Find<CardSelector>("Selector");

    public TurnBrain Turns => Find<TurnBrain>("Turns");

    public SceneObject PlayerIndicator => Turns.playerTurnParent!;

    public SceneObject EnemyIndicator => Turns.enemyTurnParent!;

    public BossCardSelector BossSelector => Find<BossCardSelector>("BossSelector");

    public CardSpawnPoints BossBoard => Find<CardSpawnPoints>("BossBoard");

    public float Time => Game.Runtime.Clock.Time;

    public static CardValues Row(Enum_CardTypes type, int percent, params int[] values) =>
        new() { cardType = type, spawnPercent = percent, usableValues = [.. values] };

    public static TargetCard Fixed(Enum_CardTypes type, int value) => new() { CardTypes = type, CardValue = value };

    /// <summary>Makes the decks, as the level controller does when the level is ready.</summary>
    public CardFixture MakeDecks()
    {
        Spawner.EnableSpawner();
        return this;
    }

    /// <summary>Enters gameplay and starts the wave the way the level controller does: first deal, selector, turns.</summary>
    public CardFixture StartWave()
    {
        Crowds.EnterGameplay();
        Selector.cardSpawner = Spawner;
        Selector.SetEnableSelector();
        Spawner.SpawnCards();
        Turns.StartTurnBrain();
        return this;
    }

    public void WaitUntilReady() => Game.Host.RunUntil(() => Spawner.isReady, 10f, "the deal");

    /// <summary>Clicks where the camera shows the card, as the window delivers a click.</summary>
    public void Click(Card card) => Game.Host.ClickObject(card.SceneObject);

    public Card CardIn(int slot) => Board.CardPoints[slot].cardHolder ?? throw new InvalidOperationException($"slot {slot} is empty");

    public void Step(int frames = 1) => Game.Step(frames);

    public void RunSeconds(float seconds) => Game.Host.RunSeconds(seconds);

    public void SetCount(CrowdManager crowd, int count)
    {
        crowd.UpdateCount(count);
        Step();
    }

    private static void Build(ContentLibrary content, SceneObject level, string boardName, int deckCount, List<List<TargetCard>> fixedCards, bool playerFirst)
    {
        var camera = Child(level, "Main Camera", new Vector3(0f, 11f, -6f));
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45f * MathF.PI / 180f);
        camera.AddComponent<Camera>().fieldOfView = 50f;

        var board = content.LoadTemplate(boardName)!;
        board.Name = "Board";
        board.Transform.SetParent(level.Transform, false);
        board.Transform.LocalPosition = BoardAt;

        var spawner = Child(level, "Spawner", Vector3.Zero).AddComponent<CardSpawner>();
        spawner.cardSpawnPoints = board.GetComponent<CardSpawnPoints>();
        spawner.delayForSpawnToDeck = 0.1f;
        spawner.delayForSpawnFromDeck = 0.1f;
        spawner.deckCount = deckCount;
        spawner.spawnableCards = fixedCards;

        var selector = Child(level, "Selector", BoardAt).AddComponent<CardSelector>();
        selector.playerCrowd = level.Transform.Find("PlayerCrowd")!.SceneObject.GetComponent<CrowdManager>();
        selector.enemyCrowd = level.Transform.Find("EnemyCrowd")!.SceneObject.GetComponent<CrowdManager>();

        var turns = Child(level, "Turns", Vector3.Zero).AddComponent<TurnBrain>();
        var display = Child(turns.SceneObject, "TurnDisplay", Vector3.Zero);
        display.SetActive(false);
        turns.turnParent = display;
        turns.playerTurnParent = Child(display, "PlayerTurn", Vector3.Zero);
        turns.enemyTurnParent = Child(display, "EnemyTurn", Vector3.Zero);
        turns.isPlayerTurn = playerFirst;
    }

    // One card wave on this board, fought out at the board.
    private static void BuildController(SceneObject level)
    {
        var player = level.Transform.Find("PlayerCrowd")!.SceneObject.GetComponent<CrowdManager>();
        var enemy = level.Transform.Find("EnemyCrowd")!.SceneObject.GetComponent<CrowdManager>();
        var fights = Child(level, "Fights", Vector3.Zero).AddComponent<FightBrain>();
        fights.playerCrowd = player;
        fights.enemyCrowd = enemy;
        var spawner = level.Transform.Find("Spawner")!.SceneObject.GetComponent<CardSpawner>()!;
        var controller = Child(level, "LevelController", Vector3.Zero).AddComponent<LevelController>();
        controller.playerCrowd = player;
        controller.enemyCrowd = enemy;
        controller.fightBrain = fights;
        controller.cardSelector = level.Transform.Find("Selector")!.SceneObject.GetComponent<CardSelector>();
        controller.waveDatas = [new WaveData { targetSpawner = spawner, fightPoint = Child(level, "FightPoint", BoardAt).Transform }];
        spawner.levelController = controller;
    }

    private static void BuildBossChoice(ContentLibrary content, SceneObject level, List<TargetCard> offered, int maxSelectable)
    {
        var board = content.LoadTemplate("Prefabs/Boards/Boss")!;
        board.Name = "BossBoard";
        board.Transform.SetParent(level.Transform, false);
        board.Transform.LocalPosition = BossBoardAt;
        var selector = Child(level, "BossSelector", Vector3.Zero).AddComponent<BossCardSelector>();
        selector.cardSpawnPoints = board.GetComponent<CardSpawnPoints>();
        selector.levelController = level.Transform.Find("LevelController")?.SceneObject.GetComponent<LevelController>();
        selector.playerCrowd = level.Transform.Find("PlayerCrowd")!.SceneObject.GetComponent<CrowdManager>();
        selector.spawnableCards = offered;
        selector.maxSelectableCount = maxSelectable;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = at;
        return child;
    }

    private T Find<T>(string name) where T : class =>
        Game.Level.currentLevelObject!.Transform.Find(name)!.SceneObject.GetComponent<T>()!;
}
