using System.Globalization;
using Stickmob.Game.Tests.EndToEnd;
using Tarnwick.Core.Level;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.economy;

/// <summary>The money label through a won level's finish: it moves only as the coins land on it.</summary>
public sealed class MoneyLabelTests
{
    [Fact]
    public void The_money_label_waits_for_the_coins_and_the_count_up_never_passes_what_they_paid()
    {
        var game = new PlayedGame(seed: 3);
        game.PlayUntil(() => Coins().Count > 0, "the coin burst of a won level");
        var money = MoneyBrain.Instance!;
        var before = money.currentMoney;
        var paid = Coins().Count * UpgradeBrain.Instance!.currentIncraseRate;

        // A landed coin lingers a moment on the label before it goes back to its pool.
        var label = money.moneyText!.Transform.Position;
        while (Coins().Any(coin => coin.Transform.Position != label))
        {
            Assert.Equal(MoneyBrain.MoneyText(before), money.moneyText.text);
            game.Step();
        }

        Assert.Equal(MoneyBrain.MoneyText(before + paid), money.moneyText.text);
        game.WaitUntil(() => game.Game.CurrentState is LevelSuccessState, "the success screen");
        for (var frame = 0; frame < 120; frame++)
        {
            Assert.InRange(Earned(money), 0, (int)paid);
            Assert.Equal(MoneyBrain.MoneyText(before + paid), money.moneyText.text);
            game.Step();
        }

        Assert.Equal((int)paid, Earned(money));
    }

    private static int Earned(MoneyBrain money) => int.Parse(money.levelEarnText!.text ?? "", CultureInfo.InvariantCulture);

    private static List<Coin> Coins() => [.. LevelBrain.Instance!.currentLevelObject!.GetComponentsInChildren<Coin>(false)];
}
