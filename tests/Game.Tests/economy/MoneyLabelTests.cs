using System.Globalization;
using Stickmob.Engine.Storage;
using Stickmob.Game.Tests.EndToEnd;
using Tarnwick.Core.Level;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.economy;

/// <summary>
/// The money label and the earnings count-up through a won level's finish, straight after the
/// fight and after the walk at an age's end, at a steady frame rate and at a window's uneven one.
/// </summary>
public sealed class MoneyLabelTests
{
    // A window's frames: a quick one, then one held up (the cap is a third of a second).
    private static readonly float[] Uneven = [1f / 60f, 0.3f];

    private static readonly float[] Steady = [1f / 60f];

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    public void The_money_label_waits_for_the_coins_and_the_count_up_ends_at_what_they_paid(int level, bool uneven)
    {
        // A fully upgraded crowd wins these levels on nearly every deal, not just this seed's.
        var preferences = new PreferenceStore();
        preferences.SetInt("startCount", 15);
        var game = new PlayedGame(preferences, seed: 3, level: level);
        var frames = new Frames(game, uneven ? Uneven : Steady);
        frames.Until(() => Coins().Count > 0, "the coin burst of a won level");
        var money = MoneyBrain.Instance!;
        var before = money.currentMoney;
        var paid = Coins().Count * UpgradeBrain.Instance!.currentIncraseRate;

        // A landed coin lingers a moment on the label before it goes back to its pool.
        var label = money.moneyText!.Transform.Position;
        while (Coins().Any(coin => coin.Transform.Position != label))
        {
            Assert.Equal(MoneyBrain.MoneyText(before), money.moneyText.text);
            frames.Next();
        }

        frames.Until(() => game.Game.CurrentState is LevelSuccessState, "the success screen");
        frames.For(seconds: 2f, () => Assert.InRange(Earned(money), 0, (int)paid));

        Assert.Equal(MoneyBrain.MoneyText(before + paid), money.moneyText.text);
        Assert.Equal((int)paid, Earned(money));
    }

    private static int Earned(MoneyBrain money) => int.Parse(money.levelEarnText!.text ?? "", CultureInfo.InvariantCulture);

    private static List<Coin> Coins() => [.. LevelBrain.Instance!.currentLevelObject!.GetComponentsInChildren<Coin>(false)];

    // Plays frame by frame with the autoplay player, cycling through the given frame times.
    private sealed class Frames(PlayedGame game, float[] times)
    {
        private int frame;

        private float seconds;

        public void Next()
        {
            game.Player.Act();
            game.Game.Runtime.MakeCurrent();
            var time = times[frame++ % times.Length];
            game.Game.Runtime.Step(time);
            seconds += time;
        }

        public void Until(Func<bool> done, string what)
        {
            var end = seconds + 300f;
            while (!done())
            {
                Assert.True(seconds < end, $"{what} did not happen within 300 s of play");
                Next();
            }
        }

        public void For(float seconds, Action each)
        {
            var end = this.seconds + seconds;
            while (this.seconds < end)
            {
                each();
                Next();
            }
        }
    }
}
