/*
 * Checks which cards on an overlapping board may be taken, after a deal and after removals. Dealt
 * builds and deals the board, the tests then change it through the spawner or the board itself,
 * and Usable reads the result as one flag per slot in CardPoints order. The constants are indexes
 * into that same order.
 */
namespace Stickmob.Game.Tests.cards;

/// <summary>The two-layer board: Upper0 covers Lower0 and Lower1, Upper1 covers Lower1 and Lower2.</summary>
public sealed class CardSpawnPointsTests
{
    private const int Upper0 = 0;
    private const int Upper1 = 1;
    private const int Lower0 = 2;
    private const int Lower1 = 3;
    private const int Lower2 = 4;

    [Fact]
    public void After_a_deal_only_the_uncovered_cards_can_be_taken()
    {
        var f = Dealt();

        Assert.Equal([true, true, false, false, false], Usable(f));
    }

    // needAllEmpty is the removal's rule only: after a deal one empty parent is enough.
    [Fact]
    public void The_deal_check_needs_one_empty_parent_whatever_the_slot_says()
    {
        var f = Dealt();
        f.Board.CardPoints[Upper0].cardHolder = null;

        f.Board.CheckStatus();

        Assert.True(f.Board.CardPoints[Lower1].needAllEmpty);
        // Skips the emptied Upper0, which would read as false. Lower0 and Lower1 are free because
        // their parent Upper0 is empty, while Lower2 still lies under Upper1.
        Assert.Equal([true, true, true, false], Usable(f).Skip(1));
    }

    // Lower1 lies under both covers: with needAllEmpty it waits for the second, without it the first frees it.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Taking_a_cover_uncovers_every_card_under_it_as_its_rule_allows(bool needAllEmpty, bool middleAfterFirst)
    {
        var f = Dealt(needAllEmpty);

        f.Spawner.RemoveCard(f.CardIn(Upper0));
        Assert.Null(f.Board.CardPoints[Upper0].cardHolder);
        Assert.Equal([true, middleAfterFirst, false], Usable(f)[Lower0..]);

        f.Spawner.RemoveCard(f.CardIn(Upper1));
        Assert.Equal([true, true, true], Usable(f)[Lower0..]);
    }

    [Fact]
    public void A_removal_never_greys_a_card_and_ignores_cards_not_on_the_board()
    {
        var f = Dealt();
        // Frees Lower2 by hand although Upper1 still covers it. Removing Upper0 must leave it
        // usable, and the deck card passed below must change nothing.
        f.CardIn(Lower2).SetStatus(true);
        var stranger = f.Spawner.deckCards[0];

        f.Board.OnCardDestroyed(stranger);
        f.Spawner.RemoveCard(f.CardIn(Upper0));

        Assert.Equal([true, true, false, true], Usable(f).Skip(1));
    }

    /// <summary>
    /// The rule is set on Lower1 alone, the one slot with two covers. The second deck leaves
    /// undealt cards to use as strangers.
    /// </summary>
    private static CardFixture Dealt(bool needAllEmpty = true)
    {
        var f = new CardFixture("Prefabs/Boards/TwoLayer", deckCount: 2,
            level: level => level.Transform.Find("Board/Lower1")!.SceneObject.GetComponent<CardPoint>()!.needAllEmpty = needAllEmpty);
        f.MakeDecks().StartWave();
        f.WaitUntilReady();
        return f;
    }

    /// <summary>
    /// An empty slot counts as not usable.
    /// </summary>
    private static bool[] Usable(CardFixture f) => [.. f.Board.CardPoints.Select(p => p.cardHolder?.isUsable ?? false)];
}
