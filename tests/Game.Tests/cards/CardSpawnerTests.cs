/*
 * Covers how the spawner builds its decks, stacks them, deals them onto the board and reports the
 * end of the cards. Decks lie one after another in deckCards with the top card last, so a deal
 * takes cards from the end of that list. Removing the last card on the board either deals the next
 * deck within the same call or, when no deck is left, raises the "cards ended" signal after a
 * delay. Fixed cards of different types mark which deck a card came from.
 */
using System.Numerics;
using static Stickmob.Game.Tests.cards.CardFixture;

namespace Stickmob.Game.Tests.cards;

public sealed class CardSpawnerTests
{
    [Fact]
    public void Each_deck_holds_its_fixed_cards_in_distinct_random_places_and_the_rest_random()
    {
        var placements = new HashSet<string>();
        for (var seed = 1; seed <= 8; seed++)
        {
            var f = new CardFixture(deckCount: 2, seed: seed, fixedCards:
                [[Fixed(Enum_CardTypes.Subtract, 1), Fixed(Enum_CardTypes.Subtract, 2)], [Fixed(Enum_CardTypes.Devide, 3)]]).MakeDecks();
            var deck = f.Spawner.deckCards;

            Assert.Equal(8, deck.Count);
            // Both fixed cards must be present in the first four. If they had been given the same
            // place, one would have replaced the other.
            Assert.Equal([1, 2], deck[..4].Where(c => c.cardType == Enum_CardTypes.Subtract).Select(c => c.count).Order());
            Assert.Equal(2, deck[..4].Count(c => c.cardType == Enum_CardTypes.Add));
            Assert.Equal([3], deck[4..].Where(c => c.cardType == Enum_CardTypes.Devide).Select(c => c.count));
            Assert.Equal(3, deck[4..].Count(c => c.cardType == Enum_CardTypes.Add));
            Assert.All(f.Spawner.spawnableCards, Assert.Empty);
            // Writes the deck as a string of first letters, such as SASADAAA. Two different
            // strings among the eight seeds prove that the places vary.
            placements.Add(string.Concat(deck.Select(c => c.cardType.ToString()[0])));
        }

        Assert.True(placements.Count > 1, "the fixed cards always landed in the same places");
    }

    [Fact]
    public void The_stack_grows_by_a_card_height_per_card_face_down_and_out_of_reach()
    {
        var f = new CardFixture(deckCount: 3).MakeDecks();
        f.Step();
        var deck = f.Spawner.deckCards;
        var deckPoint = f.Board.deckPoint!;

        Assert.Equal(12, deck.Count);
        // Twelve cards put the top one eleven heights up, at 11 * 0.152 = 1.672, since the lowest
        // lies at zero.
        Assert.Equal(11 * 0.152f, deck[^1].Transform.LocalPosition.Y, 5);
        for (var i = 0; i < deck.Count; i++)
        {
            Assert.Equal(new Vector3(0f, i * 0.152f, 0f), deck[i].Transform.LocalPosition);
        }

        Assert.All(deck, c => Assert.Same(deckPoint, c.Transform.Parent));
        Assert.All(deck, c => Assert.False(c.Collider.Enabled));
        // A card's up axis pointing straight down means its face is hidden.
        Assert.All(deck, c => Assert.True(Vector3.Distance(-Vector3.UnitY, c.Transform.Up) < 1e-3f, "the card lies face down"));
        Assert.Empty(f.Spawner.cards);
    }

    [Fact]
    public void The_first_deal_lays_out_the_last_deck_top_card_first()
    {
        var f = new CardFixture(deckCount: 2, fixedCards:
            [[Fixed(Enum_CardTypes.Subtract, 1)], [Fixed(Enum_CardTypes.Devide, 2)]]).MakeDecks();
        // The second deck, reversed, gives the expected order of slots. The Devide card is only in
        // this deck and the Subtract card only in the first, so the types below confirm which deck
        // was dealt.
        var top = f.Spawner.deckCards[4..].AsEnumerable().Reverse().ToList();

        f.StartWave();
        f.WaitUntilReady();

        Assert.Equal(top, f.Board.CardPoints.Select(p => p.cardHolder!));
        Assert.Equal(top, f.Spawner.cards);
        Assert.Contains(f.Spawner.cards, c => c.cardType == Enum_CardTypes.Devide);
        Assert.DoesNotContain(f.Spawner.cards, c => c.cardType == Enum_CardTypes.Subtract);
        Assert.All(f.Board.CardPoints, p =>
        {
            Assert.True(Vector3.Distance(p.Transform.Position, p.cardHolder!.Transform.Position) < 1e-4f);
            Assert.Same(p.Transform, p.cardHolder.Transform.Parent);
            Assert.True(p.cardHolder.Collider.Enabled);
        });
        Assert.Equal(4, f.Spawner.deckCards.Count);
    }

    [Fact]
    public void Emptying_a_board_while_decks_remain_deals_the_next_at_once()
    {
        var f = new CardFixture(deckCount: 2).MakeDecks().StartWave();
        f.WaitUntilReady();
        // The end of the list is the top of the remaining deck, so this card must land in slot 0.
        var next = f.Spawner.deckCards[^1];

        foreach (var card in f.Spawner.cards.ToList())
        {
            f.Spawner.RemoveCard(card);
        }

        // No frame has run since the last removal. The new card already belongs to its slot, yet
        // the board isn't ready until the deal has finished moving.
        Assert.False(f.Spawner.isReady);
        Assert.Same(next, f.CardIn(0));
        f.WaitUntilReady();
        Assert.Equal(4, f.Spawner.cards.Count);
        Assert.Empty(f.CardsEnded);
    }

    [Fact]
    public void Emptying_the_last_board_tells_the_level_controller_half_a_second_later()
    {
        var f = new CardFixture(withController: true);
        f.Crowds.EnterGameplay();
        f.WaitUntilReady();

        foreach (var card in f.Spawner.cards.ToList())
        {
            f.Spawner.RemoveCard(card);
        }

        var emptied = f.Time;
        Assert.False(f.Spawner.isReady);
        f.RunSeconds(0.45f);
        // At 0.45 seconds the signal must still be pending and by 0.55 it must have come once. The
        // exact time may lie up to one frame after the half second, with a millisecond of rounding
        // tolerance.
        Assert.Empty(f.CardsEnded);
        f.RunSeconds(0.1f);
        Assert.Single(f.CardsEnded);
        Assert.InRange(f.CardsEnded[0] - emptied, 0.5f - 1e-3f, 0.5f + (1f / 60f) + 1e-3f);
    }

    [Fact]
    public void Removing_a_card_that_is_not_on_the_board_fails_and_changes_nothing()
    {
        var f = new CardFixture(deckCount: 2).MakeDecks().StartWave();
        f.WaitUntilReady();
        // A card still in the deck is real but not on the board, so the removal must fail before
        // it touches the list or the ready state.
        var deckCard = f.Spawner.deckCards[0];

        var error = Assert.Throws<MissingFieldException>(() => f.Spawner.RemoveCard(deckCard));

        Assert.Equal("[CardSpawner] Target card is not in list", error.Message);
        Assert.Equal(4, f.Spawner.cards.Count);
        Assert.True(f.Spawner.isReady);
    }

    [Fact]
    public void A_level_without_drawable_content_stops_the_deck_with_its_name()
    {
        // The table offers only Add while the level admits only Subtract, so nothing is left to
        // draw from and the deck can't be filled.
        var f = new CardFixture(table: [Row(Enum_CardTypes.Add, 100, 1)], admitted: [Enum_CardTypes.Subtract]);

        var error = Assert.Throws<InvalidOperationException>(f.Spawner.EnableSpawner);

        Assert.Equal("[CardSpawner] No card content can be drawn for this level : Level A", error.Message);
    }

    [Theory]
    [InlineData(new[] { Enum_CardTypes.Suprise, Enum_CardTypes.Multiply }, Enum_CardTypes.Multiply)]
    [InlineData(new[] { Enum_CardTypes.Suprise }, Enum_CardTypes.Suprise)]
    public void A_surprise_hides_one_of_the_levels_other_operations_when_there_is_one(Enum_CardTypes[] admitted, Enum_CardTypes hidden)
    {
        // Both operations are in the table, so the admitted list alone decides what can be hidden.
        // With Multiply admitted the surprise never hides another surprise; with nothing else
        // admitted it has to hide its own type.
        var f = new CardFixture(
            table: [Row(Enum_CardTypes.Suprise, 50, 0), Row(Enum_CardTypes.Multiply, 50, 3)],
            admitted: [.. admitted],
            fixedCards: [[Fixed(Enum_CardTypes.Suprise, 9)]]).MakeDecks();

        var surprises = f.Spawner.deckCards.Where(c => c.cardType == Enum_CardTypes.Suprise).ToList();

        // The fixed surprise guarantees at least one to check, so the test can't pass on an empty
        // list. Its given value of 9 must not survive: a surprise carries 0 and shows a question
        // mark.
        Assert.NotEmpty(surprises);
        Assert.All(surprises, c =>
        {
            Assert.Equal(0, c.count);
            Assert.Equal("?", c.cardText!.text);
            Assert.Equal(hidden, c.supriseCardData!.CardTypes);
        });
    }
}
