using System.Collections;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Scripts.Utilities;

/// <summary>
/// One card wave's cards: makes every deck of the wave at once as a face-down stack on the
/// board's deck point, then deals one deck per board, the next as soon as the board is empty,
/// and tells the level controller when the last board has been emptied.
/// </summary>
public sealed class CardSpawner : Component
{
    internal const float CardsEndedDelay = 0.5f;

    [NotCopied]
    public List<Card> cards = [];

    /// <summary>The stack in order; the last card is the top.</summary>
    [NotCopied]
    public List<Card> deckCards = [];

    [Authored]
    internal CardSpawnPoints? cardSpawnPoints;

    [Authored]
    internal LevelController? levelController;

    [Authored]
    internal float delayForSpawnToDeck;

    /// <summary>The fixed cards of each deck, in deck order; used up as the decks are made.</summary>
    public List<List<TargetCard>> spawnableCards = [];

    [Authored]
    internal float delayForSpawnFromDeck;

    [NotCopied]
    public bool isReady;

    [Authored]
    internal int deckCount;

    private int currentDeck;

    private int SpawnPointCount => Board.CardPoints.Count;

    private int TotalCardCount => deckCount * SpawnPointCount;

    private Transform deckPoint => Board.deckPoint
        ?? throw new InvalidOperationException($"[CardSpawner] '{Name}' has a board without a deck point");

    private CardSpawnPoints Board => cardSpawnPoints
        ?? throw new InvalidOperationException($"[CardSpawner] '{Name}' has no board");

    /// <summary>Makes every deck of the wave on the deck point.</summary>
    public void EnableSpawner() => SpawnOnDeck();

    /// <summary>Deals the top deck onto the board.</summary>
    public void SpawnCards() => StartRoutine(SpawnFromDeck());

    /// <summary>Takes a picked card off the board; the caller returns it to the pool.</summary>
    public void RemoveCard(Card targetCard)
    {
        if (!cards.Contains(targetCard))
        {
            throw new MissingFieldException("[CardSpawner] Target card is not in list");
        }

        Board.OnCardDestroyed(targetCard);
        cards.Remove(targetCard);
        if (cards.Count > 0)
        {
            return;
        }

        isReady = false;
        if (deckCards.Count > 0)
        {
            SpawnCards();
        }
        else
        {
            Tween.Sequence().AppendInterval(CardsEndedDelay).SetTarget(this).OnComplete(CardsEnded);
        }
    }

    /// <summary>
    /// Draws a card's content from the card table, weighted by the rows' spawn percentages and
    /// limited to the card types the current level admits; none when nothing can be drawn.
    /// </summary>
    public static TargetCard? SetRandomCardData() => Draw(allowSurprise: true);

    // Weights are relative; rows of equal weight keep their table order, and a type's value
    // always comes from its first row even when it has several.
    private static TargetCard? Draw(bool allowSurprise)
    {
        var table = GlobalSettingsHolder.GlobalSettings?.cardValues ?? [];
        var admitted = LevelBrain.Instance?.currentLevel?.levelCardTypes ?? [];
        var candidates = table
            .OrderByDescending(row => row.spawnPercent)
            .Where(row => admitted.Contains(row.cardType) && (allowSurprise || row.cardType != Enum_CardTypes.Suprise))
            .ToList();
        var total = candidates.Sum(row => row.spawnPercent);
        var r = Runtime.Current.Random.Range(0, total);
        var sum = 0;
        foreach (var candidate in candidates)
        {
            sum += candidate.spawnPercent;
            if (r < sum)
            {
                var row = table.First(first => first.cardType == candidate.cardType);
                return new TargetCard { CardTypes = row.cardType, CardValue = row.usableValues.RandomItem() };
            }
        }

        return null;
    }

    private void SpawnOnDeck()
    {
        var n = SpawnPointCount;
        var fixedPositions = FixedPositions(n);
        for (var i = 0; i < TotalCardCount; i++)
        {
            var card = Pool.SpawnObject(Enum_PoolObject.Card, deckPoint.SceneObject).GetComponent<Card>()
                ?? throw new InvalidOperationException("[CardSpawner] the card pool hands out objects without a Card");
            card.LayOnDeck(i, delayForSpawnToDeck);
            Deal(card, TakeContent(i, n, fixedPositions));
            deckCards.Add(card);
        }
    }

    // Each deck's fixed cards get distinct random places within that deck.
    private List<int> FixedPositions(int n)
    {
        var positions = new List<int>();
        for (var d = 0; d < deckCount; d++)
        {
            var candidates = Enumerable.Range(d * n, n).ToList();
            foreach (var _ in FixedCards(d))
            {
                var place = candidates.RandomItem();
                candidates.Remove(place);
                positions.Add(place);
            }
        }

        return positions;
    }

    // A deck without an authored list has no fixed cards.
    private List<TargetCard> FixedCards(int deck) => deck < spawnableCards.Count ? spawnableCards[deck] : [];

    private TargetCard TakeContent(int i, int n, List<int> fixedPositions)
    {
        var fixedCards = FixedCards(i / n);
        if (fixedPositions.Contains(i) && fixedCards.Count > 0)
        {
            var entry = fixedCards.RandomItem();
            fixedCards.Remove(entry);
            fixedPositions.Remove(i);
            return entry;
        }

        return SetRandomCardData() ?? throw new InvalidOperationException(
            "[CardSpawner] No card content can be drawn for this level : " + LevelName(LevelBrain.Instance?.currentLevel));
    }

    // The level's file name where it has one, so the designer knows which file to open.
    private static string LevelName(LevelData? level) =>
        level is null ? "(none)" : level.Name.Length > 0 ? level.Name : level.levelName;

    // A surprise hides one of the level's other operations, so its reveal always changes something
    // when the level admits one; otherwise it stays a surprise and changes nothing.
    private static void Deal(Card card, TargetCard content)
    {
        if (content.CardTypes != Enum_CardTypes.Suprise)
        {
            card.SetData(content);
            return;
        }

        card.SetData(Enum_CardTypes.Suprise, 0);
        card.supriseCardData = Draw(allowSurprise: false) ?? content;
    }

    private IEnumerator SpawnFromDeck()
    {
        var wait = new WaitSeconds(delayForSpawnFromDeck);
        foreach (var point in Board.CardPoints)
        {
            if (deckCards.Count == 0)
            {
                break;
            }

            var card = deckCards[^1];
            Board.SpawnedCard(point, card);
            card.DealTo(point, delayForSpawnFromDeck);
            deckCards.RemoveAt(deckCards.Count - 1);
            cards.Add(card);
            yield return wait;
        }

        currentDeck++;
        Board.CheckStatus();
        isReady = true;
    }

    private void CardsEnded() => (levelController
        ?? throw new InvalidOperationException($"[CardSpawner] '{Name}' has no level controller to tell that the cards ran out")).OnCardsEnded();

    private static PoolBrain Pool => PoolBrain.Require(nameof(CardSpawner));
}
