/*
 * Builds a live economy for tests on top of the general game fixture. Start boots the game, hangs
 * upgrade labels and veils on the screen template, then instantiates a hand-built template holding
 * the money brain, the upgrade brain and the ranking board. After that, tests reach the live
 * brains through their static instances, and Win and NextLevel push a level through its states
 * with a frame after each change. RowsAbove and MaxLevel are read while the template is built, so
 * they must be set before Start.
 */
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using Stickmob.Game.Tests.Fixtures;

namespace Stickmob.Game.Tests.economy;

/// <summary>
/// The framework fixture with the money brain (its display, the earnings label and a ranking
/// board of <c>rowsAbove</c> rows above the player's row) and the upgrade brain writing into the
/// screen template's upgrade labels. Stored values go into the store before <see cref="Start"/>.
/// </summary>
internal sealed class EconomyFixture
{
    public static readonly Color Green = Color.FromHex("#3CC85A");

    public EconomyFixture(int seed = 1) => Game = new GameFixture(seed);

    public GameFixture Game { get; }

    /// <summary>
    /// Counts the rows above the player's, so the default of 29 gives a board of 30 rows. Changing
    /// it after Start has no effect on the board already built.
    /// </summary>
    public int RowsAbove { get; set; } = 29;

    public int MaxLevel { get; set; } = 14;

    /// <summary>
    /// Read from the static instance on each use, because the live brain is the instantiated copy
    /// and not the component configured in the template.
    /// </summary>
    public MoneyBrain Money => MoneyBrain.Instance!;

    public UpgradeBrain Upgrades => UpgradeBrain.Instance!;

    public ScoreBoard Board => Money.scoreboard!;

    public float Time => Game.Runtime.Clock.Time;

    /// <summary>Boots the game, adds the economy and enters the main menu.</summary>
    public EconomyFixture Start()
    {
        // Boot comes first because the labels below are attached to the screens it makes
        // available.
        Game.Boot();
        var screens = Game.Screens;
        screens.currentIncomeRateLevelText = Label(screens.mainMenuParent!, "IncomeLevel");
        screens.currentIncomeRateCostText = Label(screens.mainMenuParent!, "IncomeCost");
        screens.incraseRateButton = new SceneObject("IncomeVeil");
        screens.currentStartCountLevelText = Label(screens.mainMenuParent!, "StartLevel");
        screens.currentStartCountCostText = Label(screens.mainMenuParent!, "StartCost");
        screens.startCountButton = new SceneObject("StartVeil");
        // The labels and veils are in place before this point, so the upgrade brain can find them
        // as soon as it comes alive.
        SceneObject.Instantiate(Economy());
        Game.Step();
        return this;
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public void RunSeconds(float seconds) => Game.Host.RunSeconds(seconds);

    /// <summary>Plays the current level through to the success screen, paying <paramref name="coins"/> on the way.</summary>
    public void Win(float coins)
    {
        Game.Level.StartLevel();
        Step();
        // With zero coins EditMoney is not called at all, so a level without earnings is played
        // without any money change.
        if (coins != 0f)
        {
            Money.EditMoney(coins);
        }

        Game.Game.SuccessLevel();
        Step();
    }

    public void NextLevel()
    {
        Game.Screens.NextLevelButton();
        Step();
    }

    public IEnumerable<int> Ranks => Board.items.Select(r => r.CurrentRank);

    private SceneObject Economy()
    {
        var root = SceneObject.CreateTemplate("Economy");
        var money = root.AddComponent<MoneyBrain>();
        money.moneyParent = Child(root, "MoneyDisplay");
        money.moneyText = Child(money.moneyParent, "MoneyText").AddComponent<TextLabel>();
        money.levelEarnText = Child(root, "LevelEarnText").AddComponent<TextLabel>();
        money.scoreboard = BoardTemplate(root);

        var upgrades = Child(root, "Upgrades").AddComponent<UpgradeBrain>();
        upgrades.maxIncraseRateLevel = MaxLevel;
        upgrades.maxStartCountLevel = MaxLevel;
        return root;
    }

    private ScoreBoard BoardTemplate(SceneObject root)
    {
        var boardObject = Child(root, "Board");
        // The board is switched off in the template, so it starts hidden after instantiation and a
        // test can see it being shown.
        boardObject.SetActive(false);
        var board = boardObject.AddComponent<ScoreBoard>();
        board.green = Green;
        board.minLocalPosY = -5000f;
        board.movePosPerRank = 100f;
        var content = Child(boardObject, "Content");
        board.content = content.AddComponent<RectTransform>();
        content.AddComponent<LayoutGroup>();
        // The bound is inclusive: RowsAbove = 2 makes Row0, Row1 and Row2, and the last of them
        // becomes the player's row.
        for (var i = 0; i <= RowsAbove; i++)
        {
            var row = Child(content, "Row" + i);
            row.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(400f, 100f);
            row.AddComponent<Image>();
            var item = row.AddComponent<ScoreBoardItem>();
            item.rankText = Child(row, "Rank").AddComponent<TextLabel>();
            item.nameText = Child(row, "Name").AddComponent<TextLabel>();
            board.items.Add(item);
        }

        board.playerItem = board.items[^1];
        // This extra child comes after the rows in the content but is not in board.items, so Ranks
        // and playerItem ignore it.
        Child(content, "Bottom").AddComponent<RectTransform>();
        return board;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Unlike Child, this creates a live scene object rather than a template, since its parent
    /// screen is already in the running scene.
    /// </summary>
    private static TextLabel Label(SceneObject parent, string name)
    {
        var label = new SceneObject(name);
        label.Transform.SetParent(parent.Transform, false);
        return label.AddComponent<TextLabel>();
    }
}
