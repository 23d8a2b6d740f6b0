namespace Stickmob.Game.Autoplay;

/// <summary>Takes any usable card, each as likely, from its own seeded draws.</summary>
public sealed class RandomPolicy(int seed) : CardPolicy
{
    private readonly Random random = new(seed);

    public override int Choose(IReadOnlyList<Card> usable, int own, int enemy, bool bossChoice) => random.Next(usable.Count);
}
