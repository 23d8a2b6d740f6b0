using Stickmob.Engine.Scene;

/// <summary>
/// A board: its slots in dealing order and the deck point where the face-down stack lies.
/// Slots cover each other through their parents; a card becomes pickable as its cover is taken.
/// </summary>
public sealed class CardSpawnPoints : Component
{
    public List<CardPoint> CardPoints = [];

    public Transform? deckPoint;

    public void SpawnedCard(CardPoint cardPoint, Card spawnedCard) => cardPoint.cardHolder = spawnedCard;

    /// <summary>After a deal: a card is usable when its slot has no parents or at least one empty parent.</summary>
    public void CheckStatus()
    {
        foreach (var point in CardPoints)
        {
            if (point.cardHolder is { } card)
            {
                card.SetStatus(point.parents.Count == 0 || point.parents.Exists(IsEmpty));
            }
        }
    }

    /// <summary>Frees the card's slot and uncovers the cards it covered, as their rule allows; never greys a card.</summary>
    public void OnCardDestroyed(Card targetCard)
    {
        var freed = FindCardPoint(targetCard);
        if (freed is null)
        {
            return;
        }

        freed.cardHolder = null;
        foreach (var point in CardPoints)
        {
            if (!point.parents.Contains(freed) || point.cardHolder is not { } covered)
            {
                continue;
            }

            if (!point.needAllEmpty || point.parents.TrueForAll(IsEmpty))
            {
                covered.SetStatus(true);
            }
        }
    }

    private static bool IsEmpty(CardPoint point) => point.cardHolder is null;

    private CardPoint? FindCardPoint(Card targetCard) => CardPoints.Find(point => point.cardHolder == targetCard);
}
