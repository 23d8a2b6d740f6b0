/*
 * Exercises the two upgrades sold on the main menu, the start count and the income rate: their
 * prices, level cap, saved values and veils. Start reads the stored upgrades and money, so a test
 * that needs a certain balance or level sets the preferences first. Purchases mostly go through
 * the screen's methods, which lead to the upgrade logic, the balance, the labels and the
 * preferences. A veil is an object that is active while the balance cannot pay for the step under
 * it. The last test uses the crowd fixture instead, to see a purchase change a living crowd.
 */
using Stickmob.Game.Tests.crowd;

namespace Stickmob.Game.Tests.economy;

public sealed class UpgradeBrainTests
{
    /// <summary>
    /// Price of the step sold at a level, found at index level - 1: level 1 costs 90 and level 14
    /// shows 460. The prices do not rise throughout, since level 7 costs 240 and level 8 costs 164,
    /// so don't sort or interpolate them.
    /// </summary>
    private static readonly int[] StepPrices = [90, 110, 140, 164, 190, 210, 240, 164, 256, 320, 360, 400, 430, 460];

    /// <summary>
    /// Picks the upgrade under test, so that one theory can cover both with the same steps.
    /// </summary>
    public enum Upgrade
    {
        StartCount,
        IncraseRate,
    }

    [Fact]
    public void A_fresh_install_sells_both_first_steps_for_90_behind_their_veils()
    {
        var economy = new EconomyFixture().Start();
        var upgrades = economy.Upgrades;
        var screens = economy.Game.Screens;

        Assert.Equal((1, 1f), (upgrades.currentStartCount, upgrades.currentIncraseRate));
        Assert.Equal((1, 1), (upgrades.CurrentStartCountLevel, upgrades.CurrentIncraseRateLevel));
        Assert.Equal((90f, 90f), (upgrades.CurrentStartCountCost, upgrades.CurrentIncraseRateCost));
        Assert.Equal(("1", "90", "1", "90"), (screens.currentStartCountLevelText!.text, screens.currentStartCountCostText!.text, screens.currentIncomeRateLevelText!.text, screens.currentIncomeRateCostText!.text));
        // Active means covered: a fresh install has no money, so neither 90 can be paid.
        Assert.True(screens.startCountButton!.ActiveSelf);
        Assert.True(screens.incraseRateButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(Upgrade.StartCount)]
    [InlineData(Upgrade.IncraseRate)]
    public void Each_step_costs_the_table_price_of_its_level_up_to_the_maximum(Upgrade upgrade)
    {
        var economy = new EconomyFixture().Start();
        var (levelText, costText) = Labels(economy, upgrade);
        for (var level = 1; level < 14; level++)
        {
            // Adds just the difference to 1000, so the balance before each purchase is the same
            // and the remainder shows a single price.
            economy.Money.EditMoney(1000f - economy.Money.currentMoney);
            Buy(economy, upgrade);

            // On the first pass 1000 - 90 leaves 910, and the labels move on to level 2 and its
            // price of 110.
            Assert.Equal(1000f - StepPrices[level - 1], economy.Money.currentMoney);
            Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), levelText.text);
            Assert.Equal(StepPrices[level].ToString(System.Globalization.CultureInfo.InvariantCulture), costText.text);
        }

        // Level 14 is the last: the money stays, the label keeps level 14's price.
        economy.Money.EditMoney(1000f - economy.Money.currentMoney);
        Buy(economy, upgrade);
        Assert.Equal(1000f, economy.Money.currentMoney);
        Assert.Equal(("14", "460"), (levelText.text, costText.text));
        Assert.Equal(14, economy.Game.Runtime.Preferences.GetInt(upgrade == Upgrade.StartCount ? "startCountLevel" : "incraseRateLevel"));
    }

    [Fact]
    public void The_start_count_at_level_7_costs_240_and_level_8_costs_164()
    {
        var economy = new EconomyFixture();
        // Level and count are separate keys; both are set before Start so that the brain begins at
        // level 7.
        economy.Game.Runtime.Preferences.SetInt("startCountLevel", 7);
        economy.Game.Runtime.Preferences.SetInt("startCount", 7);
        economy.Game.Runtime.Preferences.SetFloat("money", 240f);
        economy.Start();
        Assert.Equal(240f, economy.Upgrades.CurrentStartCountCost);

        economy.Game.Screens.UpgradeStartCount();

        // Paying 240 from 240 leaves nothing, and the next price comes from index 7 of the table,
        // 164.
        Assert.Equal((8, 8, 164f, 0f), (economy.Upgrades.currentStartCount, economy.Upgrades.CurrentStartCountLevel, economy.Upgrades.CurrentStartCountCost, economy.Money.currentMoney));
    }

    [Fact]
    public void Exactly_the_price_is_enough_and_the_veil_comes_back_for_the_next_step()
    {
        var economy = new EconomyFixture();
        economy.Game.Runtime.Preferences.SetFloat("money", 90f);
        economy.Start();
        var screens = economy.Game.Screens;
        // A balance equal to the price counts as enough, so 90 lifts both veils.
        Assert.False(screens.incraseRateButton!.ActiveSelf);
        Assert.False(screens.startCountButton!.ActiveSelf);

        screens.UpgradeIncraseRate();
        economy.Step();

        Assert.Equal(0f, economy.Money.currentMoney);
        Assert.Equal(1.15f, economy.Upgrades.currentIncraseRate);
        // One purchase empties the balance, so the veil of the other upgrade has to return as
        // well.
        Assert.True(screens.incraseRateButton.ActiveSelf);
        Assert.True(screens.startCountButton.ActiveSelf);
        var prefs = economy.Game.Runtime.Preferences;
        // Buying one upgrade also saves the other, so the untouched start count is stored with its
        // defaults.
        Assert.Equal((1, 1, 1.15f, 2, 0f), (prefs.GetInt("startCount"), prefs.GetInt("startCountLevel"), prefs.GetFloat("incraseRate"), prefs.GetInt("incraseRateLevel"), prefs.GetFloat("money")));
        Assert.False(prefs.HasUnflushedChanges);
    }

    [Fact]
    public void A_balance_short_of_the_price_buys_nothing_and_saves_nothing()
    {
        var economy = new EconomyFixture();
        economy.Game.Runtime.Preferences.SetFloat("money", 89.9f);
        // Flushed here so that unflushed changes at the end could come just from the refused
        // purchases.
        economy.Game.Runtime.Preferences.Flush();
        economy.Start();

        economy.Game.Screens.UpgradeIncraseRate();
        economy.Game.Screens.UpgradeStartCount();

        Assert.Equal(89.9f, economy.Money.currentMoney);
        Assert.Equal((1, 1f), (economy.Upgrades.currentStartCount, economy.Upgrades.currentIncraseRate));
        // The missing key shows that a refusal does not even write the defaults.
        Assert.False(economy.Game.Runtime.Preferences.HasKey("startCount"));
        Assert.False(economy.Game.Runtime.Preferences.HasUnflushedChanges);
    }

    [Fact]
    public void The_income_rate_grows_by_0_15_per_step_in_float_arithmetic()
    {
        var economy = new EconomyFixture();
        // Enough for the 13 steps, which cost 3074 together.
        economy.Game.Runtime.Preferences.SetFloat("money", 10000f);
        economy.Start();
        var expected = 1f;
        for (var i = 0; i < 13; i++)
        {
            economy.Upgrades.UpgradeIncraseRate();
            // Repeats the addition step by step, because 1 + 13 * 0.15 in one go may round to
            // another float and the comparison is exact.
            expected += 0.15f;
            Assert.Equal(expected, economy.Upgrades.currentIncraseRate);
        }

        // Two steps land exactly on the float 1.3, so that stage can be compared without a
        // tolerance.
        Assert.Equal(1.3f, 1f + 0.15f + 0.15f);
        Assert.Equal(expected, economy.Game.Runtime.Preferences.GetFloat("incraseRate"));
    }

    [Fact]
    public void The_veils_follow_the_balance_only_when_the_main_menu_is_entered()
    {
        var economy = new EconomyFixture().Start();
        var veil = economy.Game.Screens.startCountButton!;
        economy.Win(120f);
        // The 120 covers the first price of 90, yet the veil stays until NextLevel brings the main
        // menu back.
        Assert.True(veil.ActiveSelf);

        economy.NextLevel();

        Assert.False(veil.ActiveSelf);
    }

    [Fact]
    public void A_purchase_before_the_win_lowers_the_levels_earnings_below_zero()
    {
        var economy = new EconomyFixture();
        economy.Game.Runtime.Preferences.SetFloat("money", 90f);
        economy.Start();
        economy.Game.Screens.UpgradeStartCount();

        economy.Win(0f);
        economy.RunSeconds(1.6f);

        // The label shows the change of balance over the level, purchases included: from 90 to 0
        // is -90.
        Assert.Equal("-90", economy.Money.levelEarnText!.text);
        Assert.Equal(0f, economy.Money.currentMoney);
    }

    [Fact]
    public void Stored_upgrades_come_back_with_prices_from_their_levels()
    {
        var economy = new EconomyFixture();
        var prefs = economy.Game.Runtime.Preferences;
        prefs.SetInt("startCount", 5);
        // Count 5 with level 8 tells the two apart: the price follows the level, giving 164, not
        // the 190 of level 5.
        prefs.SetInt("startCountLevel", 8);
        prefs.SetFloat("incraseRate", 1.6f);
        prefs.SetInt("incraseRateLevel", 0);
        economy.Start();

        Assert.Equal((5, 8, 164f), (economy.Upgrades.currentStartCount, economy.Upgrades.CurrentStartCountLevel, economy.Upgrades.CurrentStartCountCost));
        // A stored level of 0 is kept, not raised to 1, and has a price of its own, 60, below the
        // first price in the table above.
        Assert.Equal((1.6f, 0, 60f), (economy.Upgrades.currentIncraseRate, economy.Upgrades.CurrentIncraseRateLevel, economy.Upgrades.CurrentIncraseRateCost));
        Assert.Equal("60", economy.Game.Screens.currentIncomeRateCostText!.text);
    }

    [Fact]
    public void Buying_the_start_count_adds_a_member_at_once_and_the_next_level_starts_with_it()
    {
        var crowds = new CrowdFixture(startCount: 3);
        // A purchase is refused at the maximum level, so the cap has to be above the current level
        // before buying.
        UpgradeBrain.Instance!.maxStartCountLevel = 14;
        // Exactly the price of the first step.
        MoneyBrain.Instance!.EditMoney(90f);
        Assert.Equal(3, crowds.Player.Count);

        crowds.Game.Screens.UpgradeStartCount();

        Assert.Equal(4, crowds.Player.Count);
        Assert.Equal(4, crowds.Player.initialCount);
        Assert.Equal(4, crowds.Game.Runtime.Preferences.GetInt("startCount"));

        // Reloading builds the crowd anew, so the count of 4 now has to come from the upgrade and
        // not from the member added above.
        crowds.Game.Level.LoadSameLevel(true, false);
        crowds.Step();
        Assert.Equal(4, crowds.Player.Count);
        Assert.Empty(crowds.Game.Errors);
    }

    private static void Buy(EconomyFixture economy, Upgrade upgrade)
    {
        // Goes through the screen's methods, so the labels are refreshed along with the purchase.
        if (upgrade == Upgrade.StartCount)
        {
            economy.Game.Screens.UpgradeStartCount();
        }
        else
        {
            economy.Game.Screens.UpgradeIncraseRate();
        }
    }

    /// <summary>
    /// Returns the label objects themselves, not their text, so a caller can fetch them once and
    /// read them again after each purchase.
    /// </summary>
    private static (Stickmob.Engine.UI.TextLabel Level, Stickmob.Engine.UI.TextLabel Cost) Labels(EconomyFixture economy, Upgrade upgrade)
    {
        var screens = economy.Game.Screens;
        return upgrade == Upgrade.StartCount
            ? (screens.currentStartCountLevelText!, screens.currentStartCountCostText!)
            : (screens.currentIncomeRateLevelText!, screens.currentIncomeRateCostText!);
    }
}
