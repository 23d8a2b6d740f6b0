/*
 * Checks that money edits reach a preference store in a real temporary folder, and that a burst of
 * edits shares writes. Each test puts that store into the fixture before Start, edits the balance
 * and steps a frame so that it is saved. WaitForWrites has to succeed before the folder is opened
 * a second time, so that the compared figure comes from disk.
 */
using Stickmob.Engine.Storage;

namespace Stickmob.Game.Tests.economy;

/// <summary>Money in a real preferences file, as a player's install keeps it.</summary>
public sealed class MoneyOnDiskTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so one test's saved money cannot reach another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-money-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_change_of_money_is_on_disk_at_once()
    {
        var economy = new EconomyFixture();
        using var store = Open(economy);
        economy.Start();

        economy.Money.EditMoney(42.5f);
        economy.Step();
        Assert.True(store.WaitForWrites());

        using var reopened = PreferenceStore.Open(folder, economy.Game.Runtime.Log);
        Assert.Equal(42.5f, reopened.GetFloat("money"));
    }

    [Fact]
    public void A_burst_of_2000_coins_in_a_second_writes_at_most_once_a_frame_and_leaves_the_last_balance()
    {
        const int Coins = 2000;
        const int CoinsPerFrame = 34;
        var economy = new EconomyFixture();
        using var store = Open(economy);
        economy.Start();
        Assert.True(store.WaitForWrites());
        // Read once the writes from Start are done, so that they do not count towards the burst.
        var writesBefore = store.WriteCount;
        var frames = 0;

        for (var coin = 1; coin <= Coins; coin++)
        {
            economy.Money.EditMoney(1.15f);
            // 58 full frames take 1972 coins and the last 28 get a 59th, so at most 59 writes may
            // follow.
            if (coin % CoinsPerFrame == 0 || coin == Coins)
            {
                economy.Step();
                frames++;
            }
        }

        Assert.True(store.WaitForWrites());
        Assert.InRange(store.WriteCount - writesBefore, 1, frames);
        using var reopened = PreferenceStore.Open(folder, economy.Game.Runtime.Log);
        Assert.Equal(economy.Money.currentMoney, reopened.GetFloat("money"));
        // 2000 times 1.15 is 2300; the margin of one absorbs float rounding over 2000 additions.
        Assert.InRange(economy.Money.currentMoney, 2299f, 2301f);
    }

    private PreferenceStore Open(EconomyFixture economy)
    {
        var store = PreferenceStore.Open(folder, economy.Game.Runtime.Log);
        economy.Game.Runtime.Preferences = store;
        return store;
    }
}
