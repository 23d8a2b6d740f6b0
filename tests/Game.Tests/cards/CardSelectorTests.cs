/*
 * Plays whole turns of the card game on a headless CardFixture and checks what a pick does to the
 * two crowds, the board and the turn. The usual path is to make the decks, start the wave, wait
 * until the spawner is ready, and then pick: a click on a slot for the player, or just letting
 * game time run for the enemy. A change of isPlayerTurn marks the end of a pick, so crowd counts
 * and board contents are read only after waiting for it. Tests built with the level controller
 * enter through Crowds.EnterGameplay instead, because there the controller starts the turns and
 * ends them.
 */
using Stickmob.Engine.Diagnostics;
using static Stickmob.Game.Tests.cards.CardFixture;

namespace Stickmob.Game.Tests.cards;

public sealed class CardSelectorTests
{
    [Fact]
    public void Player_and_enemy_take_cards_in_turns_through_clicks()
    {
        var f = new CardFixture(deckCount: 2).MakeDecks().StartWave();
        f.WaitUntilReady();
        var before = f.Player.Count;

        f.Click(f.CardIn(0));
        f.Game.Host.RunUntil(() => !f.Turns.isPlayerTurn, 2f, "the player's pick");
        // One default card adds five members. The same amount takes the enemy from its single
        // starting member to 6 below.
        Assert.Equal(before + 5, f.Player.Count);
        Assert.Equal(3, f.Spawner.cards.Count);

        f.Game.Host.RunUntil(() => f.Turns.isPlayerTurn, 3f, "the enemy's pick");
        Assert.Equal(6, f.Enemy.Count);
        Assert.Equal(2, f.Spawner.cards.Count);
        Assert.Empty(f.Game.Errors);
    }

    // Player 10, enemy 20 when the card lands; who gains and who loses by each operation.
    [Theory]
    [InlineData(Enum_CardTypes.Add, 5, true, 15, 20)]
    [InlineData(Enum_CardTypes.Subtract, 5, true, 10, 15)]
    [InlineData(Enum_CardTypes.Devide, 2, true, 10, 10)]
    [InlineData(Enum_CardTypes.Multiply, 2, true, 20, 20)]
    [InlineData(Enum_CardTypes.Percent, 50, true, 15, 20)]
    [InlineData(Enum_CardTypes.Steal, 20, true, 14, 16)]
    [InlineData(Enum_CardTypes.Add, 5, false, 10, 25)]
    [InlineData(Enum_CardTypes.Subtract, 5, false, 5, 20)]
    [InlineData(Enum_CardTypes.Devide, 2, false, 5, 20)]
    [InlineData(Enum_CardTypes.Multiply, 2, false, 10, 40)]
    [InlineData(Enum_CardTypes.Percent, 50, false, 10, 30)]
    [InlineData(Enum_CardTypes.Steal, 20, false, 8, 22)]
    public void Every_card_changes_the_crowd_it_names(Enum_CardTypes type, int value, bool playerPicks, int player, int enemy)
    {
        // All four slots hold the same card, so the result doesn't depend on which one the enemy
        // chooses. The counts are set after the deal and before the pick lands. Steal 20 takes 20%
        // of the victim: the player gets 4 of 20 (14 and 16), the enemy gets 2 of 10 (8 and 22).
        var f = OnlyCards(Fixed(type, value), playerFirst: playerPicks);
        f.SetCount(f.Player, 10);
        f.SetCount(f.Enemy, 20);

        PickFirst(f, playerPicks);

        Assert.Equal((player, enemy), (f.Player.Count, f.Enemy.Count));
    }

    /// <summary>
    /// The share is 20% of the enemy: 30 gives 6, while 4 gives 0.8 and 1 gives 0.2, and both of
    /// those still count as one taken member.
    /// </summary>
    [Theory]
    [InlineData(30, 6)]
    [InlineData(4, 1)]
    [InlineData(1, 1)]
    public void A_steal_takes_its_share_of_the_victim_at_least_one_even_from_a_last_member(int enemy, int taken)
    {
        var f = OnlyCards(Fixed(Enum_CardTypes.Steal, 20));
        f.SetCount(f.Player, 5);
        f.SetCount(f.Enemy, enemy);

        PickFirst(f, playerPicks: true);

        Assert.Equal(5 + taken, f.Player.Count);
        // A crowd of one keeps its last member although the thief still gains one: the player goes
        // from 5 to 6 and the enemy stays at 1.
        Assert.Equal(Math.Max(1, enemy - taken), f.Enemy.Count);
    }

    [Theory]
    [InlineData(11, new[] { Enum_CardTypes.Add, Enum_CardTypes.Multiply, Enum_CardTypes.Percent })]
    [InlineData(12, new[] { Enum_CardTypes.Steal, Enum_CardTypes.Subtract, Enum_CardTypes.Devide })]
    public void The_enemy_grows_while_small_and_attacks_from_twelve_members(int enemy, Enum_CardTypes[] preferred)
    {
        // Repeating the pick with six seeds keeps a single lucky random choice from passing the
        // test.
        for (var seed = 1; seed <= 6; seed++)
        {
            // The board offers two growing cards, two attacking cards and a surprise. The surprise
            // is in neither preferred list, so taking it fails the test for both crowd sizes.
            var f = new CardFixture("Prefabs/Boards/TwoLayer", seed: seed, playerFirst: false, fixedCards:
                [[Fixed(Enum_CardTypes.Suprise, 0), Fixed(Enum_CardTypes.Add, 1), Fixed(Enum_CardTypes.Steal, 1), Fixed(Enum_CardTypes.Multiply, 1), Fixed(Enum_CardTypes.Subtract, 1)]]);
            f.MakeDecks();
            Uncover(f);
            f.SetCount(f.Enemy, enemy);
            // RemoveCard shrinks the live list, so a copy is needed to find out afterwards which
            // card has gone.
            var board = f.Spawner.cards.ToList();

            PickFirst(f, playerPicks: false);

            var taken = Assert.Single(board, c => !f.Spawner.cards.Contains(c));
            Assert.Contains(taken.cardType, preferred);
        }
    }

    /// <summary>
    /// The sizes are crossed with the wrong kind of card: 11 members would rather grow but see only
    /// Subtract, 12 would rather attack but see only Add. One of the four cards must be gone all
    /// the same, or the enemy's turn would stall.
    /// </summary>
    [Theory]
    [InlineData(11, Enum_CardTypes.Subtract)]
    [InlineData(12, Enum_CardTypes.Add)]
    public void Without_a_preferred_card_the_enemy_takes_any_usable_one(int enemy, Enum_CardTypes only)
    {
        var f = OnlyCards(Fixed(only, 1), playerFirst: false);
        f.SetCount(f.Enemy, enemy);

        PickFirst(f, playerPicks: false);

        Assert.Equal(3, f.Spawner.cards.Count);
    }

    [Fact]
    public void A_second_click_while_a_card_is_in_flight_is_refused()
    {
        var f = new CardFixture().MakeDecks().StartWave();
        f.WaitUntilReady();
        var first = f.CardIn(0);
        var second = f.CardIn(3);

        f.Click(first);
        f.Click(second);
        f.Game.Host.RunUntil(() => !f.Turns.isPlayerTurn, 2f, "the first pick");

        Assert.DoesNotContain(first, f.Spawner.cards);
        Assert.Contains(second, f.Spawner.cards);
        // The player must have 6 members, the starting one plus 5 from a single card. Had both
        // clicks counted, the total would be 11.
        Assert.Equal(2, f.Player.Count - 4);
    }

    [Fact]
    public void The_last_card_hands_the_turn_over_once_more_and_the_stop_ends_the_enemys_wait()
    {
        var f = new CardFixture(withController: true);
        f.Crowds.EnterGameplay();
        f.WaitUntilReady();
        // Leaves just the first card, so that the click below takes the last one. The list is
        // copied because RemoveCard changes it during the loop.
        foreach (var card in f.Spawner.cards.Skip(1).ToList())
        {
            f.Spawner.RemoveCard(card);
        }

        f.Click(f.CardIn(0));
        f.Game.Host.RunUntil(() => !f.Turns.isPlayerTurn, 2f, "the last pick");
        // The turn passes to the enemy even though no card is left for it to take.
        Assert.True(f.EnemyIndicator.ActiveSelf);

        f.Game.Host.RunUntil(() => f.CardsEnded.Count == 1, 1f, "the end of the cards");
        Assert.False(f.Turns.turnParent!.ActiveSelf);
        // Runs well past the enemy's usual wait. If that wait had survived the stop, the enemy
        // would try to pick from a board that isn't ready, and the log check below would show it.
        f.RunSeconds(2f);

        Assert.DoesNotContain("!isReady", f.Game.Log.Messages(LogLevel.Info));
        Assert.Empty(f.Game.Errors);
        Assert.False(f.Turns.isPlayerTurn);
    }

    // Resuming enters gameplay again, and the level controller starts the turns again with it.
    [Fact]
    public void After_a_pause_in_the_players_turn_the_player_still_cannot_pick_in_the_enemys()
    {
        var f = new CardFixture(withController: true);
        f.Crowds.EnterGameplay();
        f.WaitUntilReady();
        PauseAndResume(f);

        f.Click(f.CardIn(0));
        f.Game.Host.RunUntil(() => !f.Turns.isPlayerTurn, 2f, "the player's pick");
        // This click falls in the enemy's turn and must be ignored. The 0.6 seconds that follow
        // end before the enemy's own card lands, so three remaining cards account for the player's
        // pick alone.
        f.Click(f.CardIn(1));
        f.RunSeconds(0.6f);

        Assert.Equal(3, f.Spawner.cards.Count);
        Assert.NotNull(f.Board.CardPoints[1].cardHolder);
    }

    // Paused while the enemy waits, and while its card is in flight.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void After_a_pause_in_the_enemys_turn_the_enemy_still_picks_once(float pausedAt)
    {
        var f = new CardFixture(withController: true, playerFirst: false);
        f.Crowds.EnterGameplay();
        f.WaitUntilReady();
        f.RunSeconds(pausedAt);
        PauseAndResume(f);

        f.RunSeconds(3f);

        Assert.True(f.Turns.isPlayerTurn);
        // Three of four cards left means exactly one pick. A wait started twice by the resume
        // could leave two, and a wait lost in the pause would leave four.
        Assert.Equal(3, f.Spawner.cards.Count);
    }

    [Fact]
    public void The_turn_indicators_change_before_the_enemys_turn_and_after_the_players()
    {
        var f = new CardFixture();
        var seen = new List<string>();
        // The handlers record what the indicators show at the moment the event fires, which the
        // final state alone could not reveal.
        TurnBrain.OnPlayerTurn += () => seen.Add($"player turn, player shown {f.PlayerIndicator.ActiveSelf}, enemy shown {f.EnemyIndicator.ActiveSelf}");
        TurnBrain.OnEnemyTurn += () => seen.Add($"enemy turn, player shown {f.PlayerIndicator.ActiveSelf}, enemy shown {f.EnemyIndicator.ActiveSelf}");
        f.Turns.StartTurnBrain();
        seen.Add("started");

        f.Turns.SetNextTurn();
        f.Turns.SetNextTurn();

        // On the switch to the enemy the indicators have already changed when the event fires. On
        // the switch back the player event still sees the enemy's indicator, and the swap follows
        // before SetNextTurn returns. The very first player turn differs: StartTurnBrain shows the
        // player's indicator before its event.
        Assert.Equal(
            [
                "player turn, player shown True, enemy shown False",
                "started",
                "enemy turn, player shown False, enemy shown True",
                "player turn, player shown False, enemy shown True",
            ],
            seen);
        Assert.True(f.PlayerIndicator.ActiveSelf);
        Assert.False(f.EnemyIndicator.ActiveSelf);
        Assert.True(f.Turns.turnParent!.ActiveSelf);
    }

    [Fact]
    public void A_surprise_turns_into_its_hidden_card_at_the_half_turn_and_then_takes_effect()
    {
        var f = OnlyCards(Fixed(Enum_CardTypes.Suprise, 0));
        var card = f.CardIn(0);
        // Replaces the hidden card with a known one, so the outcome is certain: one member times 3
        // gives 3.
        card.supriseCardData = Fixed(Enum_CardTypes.Multiply, 3);
        var start = f.Time;

        f.Click(card);
        f.Game.Host.RunUntil(() => card.cardType != Enum_CardTypes.Suprise, 1f, "the reveal");
        var revealed = f.Time - start;
        // Read at the reveal to prove that turning over changes only the card. The crowd is still
        // 1 here and grows when the pick completes.
        var playerThen = f.Player.Count;

        // The reveal is due at 0.2 seconds and the whole pick at 0.9. The upper limits allow three
        // and four frames of 1/60 second for frame-stepped timing.
        Assert.InRange(revealed, 0.2f, 0.2f + (3f / 60f));
        Assert.Equal("x3", card.cardText!.text);
        Assert.Equal(1, playerThen);
        f.Game.Host.RunUntil(() => !f.Turns.isPlayerTurn, 2f, "the pick");
        Assert.Equal(3, f.Player.Count);
        Assert.InRange(f.Time - start, 0.9f, 0.9f + (4f / 60f));
    }

    /// <summary>
    /// Frames run after each button, so the game really spends time paused and then resumed before
    /// the test goes on.
    /// </summary>
    private static void PauseAndResume(CardFixture f)
    {
        f.Game.Screens.PauseButton();
        f.Step(2);
        f.Game.Screens.ResumeButton();
        f.Step(2);
    }

    // A one-layer board whose four cards are all the given one.
    private static CardFixture OnlyCards(TargetCard card, bool playerFirst = true)
    {
        var f = new CardFixture(playerFirst: playerFirst, fixedCards: [[card, Copy(card), Copy(card), Copy(card)]]).MakeDecks().StartWave();
        f.WaitUntilReady();
        return f;
    }

    private static TargetCard Copy(TargetCard card) => Fixed(card.CardTypes, card.CardValue);

    // Deals the two-layer board and takes the cover off the lower cards so all five can be taken.
    private static void Uncover(CardFixture f)
    {
        // The caller must have made the decks already. The cover is lifted only once the deal is
        // finished, because dealing settles which cards are usable by itself.
        f.StartWave();
        f.WaitUntilReady();
        foreach (var card in f.Spawner.cards)
        {
            card.SetStatus(true);
        }
    }

    /// <summary>
    /// Needs the turn to belong to the side that picks; otherwise the wait is satisfied at once.
    /// The enemy needs no input, so for it this only lets up to three seconds of game time pass
    /// until the turn flips.
    /// </summary>
    private static void PickFirst(CardFixture f, bool playerPicks)
    {
        if (playerPicks)
        {
            f.Click(f.CardIn(0));
        }

        f.Game.Host.RunUntil(() => f.Turns.isPlayerTurn != playerPicks, 3f, "the pick");
    }
}
