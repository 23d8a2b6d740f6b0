/*
 * Plays the boss card choice from the layout to the start of the fight, with clicks sent through
 * the camera as in the game. Opened builds the level, the prompt and the crowd, enables the
 * selector and waits for the board to be laid out. Each click then raises the prompt's counter at
 * once, while the crowd changes only when the card lands. After the last allowed landing the
 * prompt is hidden, and the fight starts half a second later, which CardsEnded records.
 */
using System.Numerics;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using static Stickmob.Game.Tests.cards.CardFixture;

namespace Stickmob.Game.Tests.cards;

public sealed class BossCardSelectorTests
{
    [Fact]
    public void The_player_takes_three_of_five_offered_cards_and_the_boss_fight_follows()
    {
        var (f, prompt) = Opened([Fixed(Enum_CardTypes.Add, 1), Fixed(Enum_CardTypes.Add, 2), Fixed(Enum_CardTypes.Add, 3), Fixed(Enum_CardTypes.Add, 4), Fixed(Enum_CardTypes.Add, 5)]);
        var offered = f.BossSelector.spawnedCards;

        Assert.Equal("Choose Your Cards 0/3", prompt.text);
        Assert.True(prompt.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
        // Slots fill from the end of the offered list, so they hold the cards of 5, 4 and 3. The
        // first two offered cards stay on the deck with their colliders off.
        Assert.Equal([offered[4], offered[3], offered[2]], f.BossBoard.CardPoints.Select(p => p.cardHolder!));
        Assert.All(offered[..2], c => Assert.False(c.Collider.Enabled));
        Assert.Same(f.BossBoard.deckPoint, offered[0].Transform.Parent);

        var picks = new[] { "Choose Your Cards 1/3", "Choose Your Cards 2/3", "Choose Your Cards 3/3" };
        var expected = f.Player.Count;
        // Starting from 1, the crowd goes to 6, 10 and 13. Waiting for each landing keeps the
        // picks apart, so each expected count belongs to one card.
        for (var i = 0; i < 3; i++)
        {
            var card = offered[4 - i];
            expected += card.count;
            f.Click(card);
            Assert.Equal(picks[i], prompt.text);
            f.Game.Host.RunUntil(() => f.Player.Count == expected, 1f, "the pick to land");
        }

        var landed = f.Time;
        Assert.False(prompt.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
        f.RunSeconds(0.6f);

        Assert.Single(f.CardsEnded);
        // The upper bound allows one frame of a sixtieth of a second on top of the delay, because
        // the fight can only start on a frame.
        Assert.InRange(f.CardsEnded[0] - landed, 0.5f - 1e-3f, 0.5f + (1f / 60f) + 1e-3f);
        Assert.All(offered[..2], c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
        // A click on a leftover card after the choice has ended must not add to the 13.
        f.Click(offered[1]);
        Assert.Equal(13, f.Player.Count);
        Assert.Empty(f.Game.Errors);
    }

    // With a maximum of one the first landing ends the choice; every card lands on the player's own crowd of 6.
    [Theory]
    [InlineData(Enum_CardTypes.Add, 2, 8)]
    [InlineData(Enum_CardTypes.Subtract, 2, 4)]
    [InlineData(Enum_CardTypes.Devide, 2, 3)]
    [InlineData(Enum_CardTypes.Steal, 50, 6)]
    [InlineData(Enum_CardTypes.Suprise, 3, 6)]
    public void A_chosen_card_applies_to_the_players_own_crowd(Enum_CardTypes type, int value, int player)
    {
        var (f, prompt) = Opened([Fixed(type, value), Fixed(type, value), Fixed(type, value)], maxSelectable: 1, player: 6);

        // All three cards are equal, so the slot clicked does not affect the result. From 6,
        // Devide by 2 gives 3, while Steal and Suprise leave the crowd unchanged.
        f.Click(f.BossBoard.CardPoints[1].cardHolder!);
        f.RunSeconds(0.6f);

        Assert.Equal(player, f.Player.Count);
        Assert.Equal("Choose Your Cards 1/1", prompt.text);
        Assert.False(prompt.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
        f.RunSeconds(0.5f);
        Assert.Single(f.CardsEnded);
    }

    [Fact]
    public void A_board_with_more_slots_than_offered_cards_leaves_the_rest_empty()
    {
        var (f, _) = Opened([Fixed(Enum_CardTypes.Add, 1), Fixed(Enum_CardTypes.Add, 2)]);

        // The two cards fill slots 0 and 1, last offered first, hence the counts 2 and 1.
        Assert.Equal([2, 1], f.BossBoard.CardPoints.Take(2).Select(p => p.cardHolder!.count));
        Assert.Null(f.BossBoard.CardPoints[2].cardHolder);
        Assert.Empty(f.Game.Errors);
    }

    private static (CardFixture Fixture, TextLabel Prompt) Opened(List<TargetCard> offered, int maxSelectable = 3, int player = 1)
    {
        var f = new CardFixture(bossCards: offered, maxSelectable: maxSelectable, withController: true);
        var holder = new SceneObject("BossPrompt");
        // The holder starts inactive, so finding it active later proves that the selector opened
        // it. Tests reach it as the parent of the prompt text.
        holder.SetActive(false);
        var prompt = new SceneObject("Text");
        prompt.Transform.SetParent(holder.Transform, false);
        f.Game.Screens.bossSelectTextParent = holder;
        f.Game.Screens.bossSelectText = prompt.AddComponent<TextLabel>();
        f.Crowds.EnterGameplay();
        // A boss wave has no turns: only the boss choice reads the player's clicks.
        f.Turns.StopTurnBrain();
        f.SetCount(f.Player, player);

        f.BossSelector.EnableCardSelector();
        // With fewer cards than slots the first condition cannot become true, so the clock
        // condition ends the wait in that case.
        f.Game.Host.RunUntil(() => f.BossBoard.CardPoints.All(p => p.cardHolder is not null) || f.Time > 1f, 2f, "the layout");
        f.RunSeconds(0.2f);
        return (f, f.Game.Screens.bossSelectText);
    }
}
