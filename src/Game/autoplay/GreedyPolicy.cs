namespace Stickmob.Game.Autoplay;

/// <summary>Takes the card that leaves the best own-minus-enemy count (in the boss choice, the biggest own crowd); the first of equals.</summary>
public sealed class GreedyPolicy : CardPolicy
{
    public override int Choose(IReadOnlyList<Card> usable, int own, int enemy, bool bossChoice)
    {
        var best = 0;
        var bestScore = long.MinValue;
        for (var i = 0; i < usable.Count; i++)
        {
            var card = usable[i];
            long score;
            if (bossChoice)
            {
                score = CardOutcome.OfBossPick(card.cardType, card.count, own);
            }
            else
            {
                var (after, enemyAfter) = CardOutcome.OfPick(card.cardType, card.count, own, enemy);
                score = (long)after - enemyAfter;
            }

            if (score > bestScore)
            {
                best = i;
                bestScore = score;
            }
        }

        return best;
    }
}
