namespace Stickmob.Game.Autoplay;

/// <summary>How the autoplay player chooses among the cards it may pick now.</summary>
public enum AutoplayPolicy
{
    /// <summary>The card that leaves the best own-minus-enemy count after its effect.</summary>
    Greedy,

    /// <summary>Any usable card, each as likely.</summary>
    Random,
}
