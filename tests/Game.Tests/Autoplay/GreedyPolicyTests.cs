/*
 * Checks which card index the greedy policy picks, for fights and for boss choices. Cards are
 * written as text and built by the Card helper.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Game.Autoplay;

namespace Stickmob.Game.Tests.Autoplay;

public sealed class GreedyPolicyTests
{
    /// <summary>
    /// For 10 against 10 the differences are 15 - 10 = 5, 20 - 10 = 10 and 10 - 7 = 3, so index 1
    /// wins. Equal cards go to the first. In a boss choice only the own crowd counts: 7, 15 and 14
    /// again give index 1.
    /// </summary>
    [Theory]
    [InlineData("Add 5, Multiply 2, Subtract 3", 10, 10, false, 1)]
    [InlineData("Devide 2, Steal 50", 4, 30, false, 1)]
    [InlineData("Add 2, Add 2", 3, 3, false, 0)]
    [InlineData("Suprise 0, Subtract 1", 3, 3, false, 1)]
    [InlineData("Subtract 3, Percent 50, Add 4", 10, 0, true, 1)]
    [InlineData("Devide 2, Steal 90", 10, 0, true, 1)]
    public void Greedy_takes_the_card_that_leaves_the_best_difference(string cards, int own, int enemy, bool bossChoice, int expected)
    {
        // Comes before the cards, whose scene objects are created without naming a runtime.
        new Runtime(seed: 1).MakeCurrent();
        var usable = cards.Split(", ").Select(Card).ToList();

        Assert.Equal(expected, new GreedyPolicy().Choose(usable, own, enemy, bossChoice));
    }

    private static Card Card(string text)
    {
        var parts = text.Split(' ');
        var card = new SceneObject("Card").AddComponent<Card>();
        card.cardType = Enum.Parse<Enum_CardTypes>(parts[0]);
        card.count = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        return card;
    }
}
