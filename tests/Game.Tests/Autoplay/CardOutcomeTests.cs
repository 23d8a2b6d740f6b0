/*
 * Holds the autoplay player's forecast of a card to what the real crowds do with it. Each case
 * computes the forecast from plain counts, plays the same card on a CrowdFixture and compares the
 * crowd sizes. Expected numbers are not written down, so a change to a card's rule must be made in
 * both CardOutcome and the crowds.
 */
using Stickmob.Game.Autoplay;
using Stickmob.Game.Tests.crowd;

namespace Stickmob.Game.Tests.Autoplay;

public sealed class CardOutcomeTests
{
    /// <summary>
    /// Columns are card type, value, own count and enemy count. The cases lean on edges: taking 20
    /// from 10, dividing by 1 and 0, dividing 1 by 5, and shares that are not whole, such as 10
    /// percent of 5 = 0.5 or 30 percent of 3 = 0.9, where both sides must round alike.
    /// </summary>
    public static TheoryData<Enum_CardTypes, int, int, int> Picks => new()
    {
        { Enum_CardTypes.Add, 7, 3, 5 },
        { Enum_CardTypes.Subtract, 4, 3, 10 },
        { Enum_CardTypes.Subtract, 20, 3, 10 },
        { Enum_CardTypes.Devide, 3, 4, 10 },
        { Enum_CardTypes.Devide, 1, 4, 10 },
        { Enum_CardTypes.Devide, 0, 4, 10 },
        { Enum_CardTypes.Devide, 5, 4, 1 },
        { Enum_CardTypes.Multiply, 3, 4, 2 },
        { Enum_CardTypes.Multiply, 1, 4, 2 },
        { Enum_CardTypes.Percent, 50, 7, 2 },
        { Enum_CardTypes.Percent, 10, 5, 2 },
        { Enum_CardTypes.Percent, 29, 100, 2 },
        { Enum_CardTypes.Steal, 30, 2, 10 },
        { Enum_CardTypes.Steal, 30, 2, 3 },
        { Enum_CardTypes.Steal, 50, 2, 1 },
        { Enum_CardTypes.Suprise, 0, 4, 6 },
    };

    /// <summary>The counts the autoplay player expects are the ones the real crowds end up with.</summary>
    [Theory]
    [MemberData(nameof(Picks))]
    public void A_pick_is_foreseen_as_the_crowds_carry_it_out(Enum_CardTypes type, int value, int own, int enemy)
    {
        var crowds = new CrowdFixture(startCount: own);
        // Spawn takes how many to add, not a total, so the enemies already there are subtracted.
        crowds.Enemy.Spawn(enemy - crowds.Enemy.Count);

        var expected = CardOutcome.OfPick(type, value, own, enemy);
        // Growth cards act on the player's crowd, Subtract and Devide on the enemy's, and Steal on
        // both. Suprise has no branch, so its forecast must leave 4 and 6 as they are.
        switch (type)
        {
            case Enum_CardTypes.Add or Enum_CardTypes.Multiply or Enum_CardTypes.Percent:
                crowds.Player.ApplyCard(type, value);
                break;
            case Enum_CardTypes.Steal:
                CardSelector.Steal(true, crowds.Player, crowds.Enemy, value);
                break;
            case Enum_CardTypes.Subtract or Enum_CardTypes.Devide:
                crowds.Enemy.ApplyCard(type, value);
                break;
        }

        Assert.Equal(expected, (crowds.Player.Count, crowds.Enemy.Count));
    }

    [Theory]
    [InlineData(Enum_CardTypes.Subtract, 3, 10)]
    [InlineData(Enum_CardTypes.Devide, 2, 9)]
    [InlineData(Enum_CardTypes.Multiply, 2, 9)]
    [InlineData(Enum_CardTypes.Steal, 50, 9)]
    public void A_boss_choice_card_is_foreseen_on_the_players_own_crowd(Enum_CardTypes type, int value, int own)
    {
        var crowds = new CrowdFixture(startCount: own);

        // In a boss choice even Subtract, Devide and Steal go to the player's own crowd.
        crowds.Player.ApplyCard(type, value);

        Assert.Equal(crowds.Player.Count, CardOutcome.OfBossPick(type, value, own));
    }
}
