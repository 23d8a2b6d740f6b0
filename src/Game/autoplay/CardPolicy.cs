namespace Stickmob.Game.Autoplay;

/// <summary>Picks one of the cards the player may take now; the autoplay player taps it.</summary>
public abstract class CardPolicy
{
    /// <param name="seed">Seeds the random policy's own draws, so the game's random source sees the same calls whichever policy plays.</param>
    public static CardPolicy For(AutoplayPolicy policy, int seed) => policy switch
    {
        AutoplayPolicy.Greedy => new GreedyPolicy(),
        _ => new RandomPolicy(seed),
    };

    /// <summary>The index in <paramref name="usable"/> (never empty) of the card to take, the player's crowd at <paramref name="own"/> and the enemy's at <paramref name="enemy"/>.</summary>
    public abstract int Choose(IReadOnlyList<Card> usable, int own, int enemy, bool bossChoice);
}
