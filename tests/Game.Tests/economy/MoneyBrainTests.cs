/*
 * Covers the player's balance from stored value to label: rounding, saving, when the display is
 * visible, and the count-up of a level's earnings. Most tests use the economy fixture and drive
 * the level through its states, while the fight test uses the crowd fixture with a display of its
 * own. State changes are followed by a frame before their effect is checked.
 */
using Stickmob.Engine.Scene;
using Stickmob.Game.Tests.crowd;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.economy;

public sealed class MoneyBrainTests
{
    /// <summary>
    /// Truncation differs from rounding down for negative values: -12.7 gives "-12", not "-13". For
    /// -0.5 the result must be a plain "0" without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(12.45f, "12")]
    [InlineData(7.5f, "7")]
    [InlineData(-90f, "-90")]
    [InlineData(-12.7f, "-12")]
    [InlineData(-0.5f, "0")]
    [InlineData(123456f, "123456")]
    public void Money_shows_whole_coins_truncated_toward_zero(float value, string shown) =>
        Assert.Equal(shown, MoneyBrain.MoneyText(value));

    [Fact]
    public void A_fresh_install_has_no_money_and_shows_0()
    {
        var economy = new EconomyFixture().Start();

        Assert.Equal(0f, economy.Money.currentMoney);
        Assert.Equal("0", economy.Money.moneyText!.text);
        Assert.Empty(economy.Game.Errors);
    }

    [Fact]
    public void The_stored_balance_is_shown_at_boot_and_every_change_is_saved()
    {
        var economy = new EconomyFixture();
        economy.Game.Runtime.Preferences.SetFloat("money", 12.45f);
        economy.Start();
        Assert.Equal("12", economy.Money.moneyText!.text);

        economy.Money.EditMoney(1.15f);

        // 12.45 plus 1.15 is 13.6, compared to four decimals because float sums are not exact. The
        // label drops the fraction and shows 13, while the stored value keeps it.
        Assert.Equal(13.6f, economy.Money.currentMoney, 4);
        Assert.Equal("13", economy.Money.moneyText.text);
        Assert.Equal(13.6f, economy.Game.Runtime.Preferences.GetFloat("money"), 4);
        // The new value is readable from the preferences at once, but only after a frame is it
        // required to be flushed.
        economy.Step();
        Assert.False(economy.Game.Runtime.Preferences.HasUnflushedChanges);
    }

    [Fact]
    public void The_display_shows_on_the_menu_hides_in_play_and_returns_for_the_board()
    {
        var economy = new EconomyFixture().Start();
        var display = economy.Money.moneyParent!;
        Assert.True(display.ActiveSelf);

        economy.Game.Level.StartLevel();
        economy.Step();
        Assert.False(display.ActiveSelf);

        economy.Game.Game.SuccessLevel();
        economy.Step();
        Assert.True(display.ActiveSelf);
        Assert.True(economy.Board.SceneObject.ActiveSelf);

        economy.NextLevel();
        Assert.False(economy.Board.SceneObject.ActiveSelf);
        Assert.True(display.ActiveSelf);
    }

    [Fact]
    public void A_fight_brings_the_display_back_during_play()
    {
        var crowds = new CrowdFixture();
        var display = new SceneObject("MoneyDisplay");
        // The display is assigned by hand before gameplay starts, so that entering play hides it
        // and the fight has something to bring back.
        MoneyBrain.Instance!.moneyParent = display;
        crowds.EnterGameplay();
        Assert.False(display.ActiveSelf);

        var fight = new SceneObject("Fight").AddComponent<FightBrain>();
        fight.playerCrowd = crowds.Player;
        fight.enemyCrowd = crowds.Enemy;
        fight.Fight(crowds.Enemy.Transform);

        Assert.True(display.ActiveSelf);
    }

    [Theory]
    [InlineData(7.5f, "7")]
    [InlineData(0f, "0")]
    [InlineData(240.3f, "240")]
    public void The_success_screen_counts_the_level_earnings_up_over_one_and_a_half_seconds(float earned, string final)
    {
        var economy = new EconomyFixture().Start();
        economy.Win(earned);
        var label = economy.Money.levelEarnText!;

        // Half of the 1.5 seconds. An out-sine curve is at about 0.71 there, so 240.3 coins show
        // roughly 169, well above the linear 120.
        economy.RunSeconds(0.75f);
        var halfway = int.Parse(label.text!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(halfway, 0, (int)earned);
        if (earned > 100f)
        {
            // Out-sine: past the linear midpoint halfway through.
            Assert.True(halfway > earned / 2f, $"halfway shows {halfway}");
        }

        // Brings the total to 1.55 seconds, just past the end of the count, so the label must hold
        // its final value.
        economy.RunSeconds(0.8f);
        Assert.Equal(final, label.text);
    }

    [Fact]
    public void Each_level_starts_its_earnings_from_zero_and_a_next_level_stops_the_count_up()
    {
        var economy = new EconomyFixture().Start();
        economy.Win(300f);
        economy.RunSeconds(0.5f);
        // A third of the way through, the curve is at about one half, so the label stands near
        // 150. Leaving the screen must freeze it there.
        var stopped = economy.Money.levelEarnText!.text;

        economy.NextLevel();
        // Long enough for a count still running to reach 300, so an unchanged label proves that it
        // was stopped.
        economy.RunSeconds(2f);

        Assert.Equal(stopped, economy.Money.levelEarnText.text);
        Assert.NotEqual("300", stopped);
        Assert.Equal(0f, economy.Money.totalEarnInLevel);
        // Only the level's earnings are reset; the balance keeps the 300 coins.
        Assert.Equal(300f, economy.Money.currentMoney);
    }

    [Fact]
    public void Destroying_the_money_brain_saves_the_balance_and_unsubscribes()
    {
        var economy = new EconomyFixture().Start();
        economy.Money.EditMoney(5f);
        var money = economy.Money;
        // Overwrites the saved 5 with 0, so the 5 read after destruction can only have been
        // written by the destroy itself.
        economy.Game.Runtime.Preferences.SetFloat("money", 0f);

        SceneObject.Destroy(money.SceneObject);
        Assert.Equal(5f, economy.Game.Runtime.Preferences.GetFloat("money"));

        // Runs through play, success and the main menu again, so a handler still subscribed for
        // the destroyed brain would be called and could show up as a logged error.
        economy.Game.Level.StartLevel();
        economy.Step();
        economy.Game.Game.SuccessLevel();
        economy.Step();
        economy.Game.Game.SetState(MainMenuState.Instance);
        economy.Step();
        Assert.Empty(economy.Game.Errors);
    }
}
