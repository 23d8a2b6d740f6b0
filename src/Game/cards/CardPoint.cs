using Stickmob.Engine.Scene;

/// <summary>
/// One slot of a board. Its card can be picked once the slots covering it are empty: any one
/// of them, or all of them when <see cref="needAllEmpty"/> is set.
/// </summary>
public sealed class CardPoint : Component
{
    [NotCopied]
    public Card? cardHolder;

    public List<CardPoint> parents = [];

    public bool needAllEmpty;
}
