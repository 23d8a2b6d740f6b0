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
        Assert.Equal(before + 5, f.Player.Count);
        Assert.Equal(3, f.Spawner.cards.Count);

        f.Game.Host.RunUntil(() => f.Turns.isPlayerTurn, 3f, "the enemy's pick");
        Assert.Equal(6, f.Enemy.Count);
        Assert.Equal(2, f.Spawner.cards.Count);
        Assert.Empty(f.Game.Errors);
    }
}
