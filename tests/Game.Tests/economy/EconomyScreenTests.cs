/*
 * Runs the economy on the booted headless game instead of a hand-built fixture, so the screens'
 * own layout, veils and click handling take part. The first tests read the main menu and send
 * clicks to screen positions, then check money, prices and crowd size. The others win a level in
 * code and compare the screen rectangles of ranking rows with the board's window. Stored
 * preferences have to be filled before Boot, and the brains are read from their static instances
 * afterwards.
 */
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Storage;
using Stickmob.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;
using Tarnwick.Core.UI;

namespace Stickmob.Game.Tests.economy;

/// <summary>The money, upgrades, level bar and ranking board on the game's own screens, clicked as a player clicks.</summary>
public sealed class EconomyScreenTests
{
    [Fact]
    public void A_fresh_install_shows_no_money_the_first_prices_behind_veils_and_the_first_segment()
    {
        var game = new HeadlessGame(seed: 3).Boot();
        var screens = UIBrain.Instance!.currentTemplate!;

        Assert.Empty(game.Log.Messages(LogLevel.Error));
        Assert.Equal("0", MoneyBrain.Instance!.moneyText!.text);
        Assert.True(MoneyBrain.Instance.moneyParent!.ActiveInHierarchy);
        // With no money, neither first price of 90 can be paid, which is why both veils are
        // expected to be active just below.
        Assert.Equal(("1", "90", "1", "90"), (screens.currentStartCountLevelText!.text, screens.currentStartCountCostText!.text, screens.currentIncomeRateLevelText!.text, screens.currentIncomeRateCostText!.text));
        Assert.True(screens.startCountButton!.ActiveInHierarchy);
        Assert.True(screens.incraseRateButton!.ActiveInHierarchy);
        var bar = game.Runtime.Scenes.FindFirst<MainMenuLevelBar>()!;
        Assert.Equal("1 2 3 4", string.Join(' ', bar.texts.Select(t => t.text)));
    }

    [Fact]
    public void A_veil_takes_the_click_and_a_paid_for_buy_button_buys_the_step()
    {
        var prefs = new PreferenceStore();
        // A balance of 100 covers the first price of 90, so the start count veil must be off once
        // the game has booted.
        prefs.SetFloat("money", 100f);
        var game = new HeadlessGame(seed: 3, preferences: prefs).Boot();
        var screens = UIBrain.Instance!.currentTemplate!;
        var crowd = UpgradeBrain.Instance!.playerCrowd!;
        var members = crowd.Count;
        Assert.False(screens.startCountButton!.ActiveInHierarchy);

        // The click goes to a screen position and not to the button object, so whatever lies on
        // top there receives it. That is what makes the veil check further down meaningful.
        game.Host.Click(BuyButton(screens.startCountButton).ScreenRect.Center);

        // 100 less the price of 90 leaves 10. The next step costs 110, so the veil has to come
        // back over the button.
        Assert.Equal(10f, MoneyBrain.Instance!.currentMoney);
        Assert.Equal(("2", "110"), (screens.currentStartCountLevelText!.text, screens.currentStartCountCostText!.text));
        Assert.Equal(members + 1, crowd.Count);
        Assert.True(screens.startCountButton.ActiveInHierarchy);
        Assert.True(game.Runtime.Scenes.FindFirst<LevelBrain>()!.isLevelStarted == false);

        // Behind the veil the same click neither buys nor starts the level.
        game.Host.Click(BuyButton(screens.incraseRateButton!).ScreenRect.Center);
        Assert.Equal(10f, MoneyBrain.Instance.currentMoney);
        Assert.Equal(1f, UpgradeBrain.Instance.currentIncraseRate);
        Assert.False(LevelBrain.Instance!.isLevelStarted);
    }

    [Fact]
    public void The_board_climbs_behind_its_window_and_the_player_row_stays_in_view()
    {
        var game = new HeadlessGame(seed: 3).Boot();
        LevelBrain.Instance!.StartLevel();
        game.Host.Step();
        GameBrain.Instance!.SuccessLevel();
        game.Host.Step();
        var board = MoneyBrain.Instance!.scoreboard!;
        var window = board.GetComponentInChildren<ScoreBoardViewport>()!;
        var player = board.playerItem!;
        // Taken before the climb runs, as the reference for checking that the player's row holds
        // its height on screen while its rank changes.
        var before = player.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(board.items.Count >= 30);

        game.Host.RunSeconds(2f);

        Assert.Empty(game.Log.Messages(LogLevel.Error));
        var rank = game.Runtime.Preferences.GetInt("playerRank");
        Assert.InRange(rank, 1472, 1486);
        var after = player.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(before.Center.Y, after.Center.Y, 0.5f);

        // The rows drawn are the ones inside the window, in rank order around the player's.
        var shown = board.items.Where(r => r.GetComponent<Image>()!.Enabled).OrderBy(r => r.GetComponent<RectTransform>()!.ScreenRect.Y).ToList();
        var frame = window.GetComponent<RectTransform>()!.ScreenRect;
        Assert.All(shown, r => Assert.InRange(r.GetComponent<RectTransform>()!.ScreenRect.Center.Y, frame.Y, frame.Y + frame.Height));
        // The window shows five consecutive ranks starting three above the player. With rank 1480
        // that is 1477 to 1481: three rows above, the player's own and one below.
        Assert.Equal(Enumerable.Range(rank - 3, 5), shown.Select(r => r.CurrentRank));
        Assert.Equal(MoneyBrain.MoneyText(MoneyBrain.Instance.totalEarnInLevel), MoneyBrain.Instance.levelEarnText!.text);
    }

    [Fact]
    public void The_first_frame_of_the_board_draws_no_row_outside_its_window()
    {
        var game = new HeadlessGame(seed: 3).Boot();
        LevelBrain.Instance!.StartLevel();
        game.Host.Step();
        GameBrain.Instance!.SuccessLevel();
        var board = MoneyBrain.Instance!.scoreboard!;
        // Stops as soon as the board is active, so the rows are checked at the start of the climb
        // and not after it has settled.
        game.Host.RunUntil(() => board.SceneObject.ActiveInHierarchy, 1f, "the ranking board to appear");

        var frame = board.GetComponentInChildren<ScoreBoardViewport>()!.GetComponent<RectTransform>()!.ScreenRect;
        // The player's row is left out, so only the other rows have to keep their centres within
        // the window.
        var listed = board.items.Where(r => r != board.playerItem && r.GetComponent<Image>()!.Enabled);
        Assert.All(listed, r => Assert.InRange(r.GetComponent<RectTransform>()!.ScreenRect.Center.Y, frame.Y, frame.Y + frame.Height));
    }

    /// <summary>
    /// Finds the button as a sibling of its veil, so each veil must share a parent with a child
    /// named "Buy".
    /// </summary>
    private static RectTransform BuyButton(Stickmob.Engine.Scene.SceneObject veil) =>
        veil.Transform.Parent!.Find("Buy")!.SceneObject.GetComponent<RectTransform>()!;
}
