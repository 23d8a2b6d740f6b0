/*
 * Runs the card choice before a boss fight, driven by an event of the gameplay state. Opening it
 * subscribes the tap handler, stacks one pooled card per offer on the deck and starts a routine
 * that deals them to the slots; taps count only once that routine has finished. A tapped card then
 * jumps to the player's crowd, and its effect is applied on landing. Each landing either unlocks
 * the next pick or, at the limit, shrinks the cards, closes the choice and schedules the call that
 * leads to the fight.
 */
using System.Collections;
using System.Numerics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Stickmob.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;
using Tarnwick.Core.UI;

/// <summary>
/// The player's choice of cards before a boss: lays the offered cards on the boss board, lets
/// the player alone take a limited number of them into the crowd, then asks for the boss fight.
/// </summary>
public sealed class BossCardSelector : Component
{
    private const float GrowSeconds = 0.1f;
    private const float DealSeconds = 0.1f;
    private const float FlightSeconds = 0.5f;
    private const float FightDelay = 0.5f;

    private static readonly WaitSeconds DealWait = new(DealSeconds);

    [Authored]
    internal CardSpawnPoints? cardSpawnPoints;

    [Authored]
    internal LevelController? levelController;

    [NotCopied]
    public List<Card> spawnedCards = [];

    [Authored]
    internal CrowdManager? playerCrowd;

    public List<TargetCard> spawnableCards = [];

    /// <summary>
    /// Must not exceed the number of cards dealt, because the fight is asked for only when this
    /// many picks have landed.
    /// </summary>
    [Authored]
    internal int maxSelectableCount;

    private readonly CardPointer pointer = new();
    private readonly EventBrain.StateHandler playerSelector;
    private Camera? cam;
    private int _selectedCount;
    /// <summary>
    /// True from a tap until that card lands, so one card flies at a time; it stays true after the
    /// last pick.
    /// </summary>
    private bool isSelected;
    private bool isReady;

    public BossCardSelector() => playerSelector = PlayerSelector;

    private TextLabel? selectText => UIBrain.Instance?.currentTemplate?.bossSelectText;

    private SceneObject? selectTextParent => UIBrain.Instance?.currentTemplate?.bossSelectTextParent;

    private CardSpawnPoints Board => cardSpawnPoints
        ?? throw new InvalidOperationException($"[BossCardSelector] '{Name}' has no board");

    protected override void OnCreated() => cam = Camera.Main;

    protected override void OnDestroyed() => DisableCardSelector();

    /// <summary>Opens the choice: shows the prompt and lays the offered cards out.</summary>
    public void EnableCardSelector()
    {
        GamePlayState.Instance.Gameplay_OnExecuted += playerSelector;
        selectTextParent?.SetActive(true);
        ShowCount();
        SpawnOnDeck();
    }

    /// <summary>Stops reading taps and hides the prompt.</summary>
    public void DisableCardSelector()
    {
        // Reached both after the last pick and on destruction; removing a handler that is already
        // gone does nothing.
        GamePlayState.Instance.Gameplay_OnExecuted -= playerSelector;
        pointer.Clear();
        selectTextParent?.SetActive(false);
    }

    private void ShowCount()
    {
        if (selectText is { } label)
        {
            label.text = "Choose Your Cards " + _selectedCount + "/" + maxSelectableCount;
        }
    }

    private void SpawnOnDeck()
    {
        var deck = Board.deckPoint
            ?? throw new InvalidOperationException($"[BossCardSelector] '{Name}' has a board without a deck point");
        for (var k = 0; k < spawnableCards.Count; k++)
        {
            var card = Pool.SpawnObject(Enum_PoolObject.Card, deck.SceneObject).GetComponent<Card>()
                ?? throw new InvalidOperationException("[BossCardSelector] the card pool hands out objects without a Card");
            card.LayOnDeck(k, GrowSeconds);
            card.SetData(spawnableCards[k]);
            card.SetStatus(true);
            spawnedCards.Add(card);
        }

        StartRoutine(SpawnFromDeck());
    }

    // The last offered card goes to the first slot; a board with more slots than cards leaves the rest empty.
    private IEnumerator SpawnFromDeck()
    {
        // The highest index lies on top of the stack, so dealing counts down. With four cards and
        // three slots, indexes 3, 2 and 1 are dealt, and card 0 stays on the deck with its
        // collider off.
        var index = spawnableCards.Count - 1;
        foreach (var point in Board.CardPoints)
        {
            if (index < 0)
            {
                break;
            }

            Board.SpawnedCard(point, spawnedCards[index]);
            spawnedCards[index].DealTo(point, DealSeconds);
            index--;
            // The wait equals the move time, so a card arrives about when the next one leaves, and
            // the last has its time to arrive before the board is checked.
            yield return DealWait;
        }

        Board.CheckStatus();
        isReady = true;
    }

    private void PlayerSelector()
    {
        // Retries the lookup in case no main camera existed when this component was created.
        cam ??= Camera.Main;
        if (isReady && pointer.Read(cam, !isSelected) is { } card)
        {
            SelectedCard(card);
        }
    }

    private void SelectedCard(Card targetCard)
    {
        if (isSelected || !targetCard.isUsable)
        {
            return;
        }

        _selectedCount++;
        isSelected = true;
        pointer.Clear();
        ShowCount();
        var crowd = playerCrowd ?? throw new InvalidOperationException($"[BossCardSelector] '{Name}' has no player crowd");
        // The target is the crowd's position at the tap; the flight does not follow later
        // movement.
        targetCard.Transform.JumpTo(crowd.Transform.Position, 1f, 1, FlightSeconds).OnComplete(() => Land(targetCard, crowd));
    }

    private void Land(Card card, CrowdManager crowd)
    {
        // The type and count are read before the card returns to the pool, which may hand it out
        // again with other data.
        crowd.ApplyCard(card.cardType, card.count);
        Pool.DestroyObject(Enum_PoolObject.Card, card.SceneObject);
        // The count already rose at the tap. With a limit of 2, the first landing sees 1 and
        // unlocks picking; the second sees 2 and ends the choice.
        if (_selectedCount < maxSelectableCount)
        {
            isSelected = false;
            return;
        }

        foreach (var left in spawnedCards)
        {
            left.Transform.ScaleTo(Vector3.Zero, GrowSeconds).SetEase(Ease.InBounce);
        }

        var controller = levelController
            ?? throw new InvalidOperationException($"[BossCardSelector] '{Name}' has no level controller to start the boss fight");
        // An empty sequence serves as a timer: tapping stops at once, while the controller is
        // called half a second later, after the 0.1 second shrink.
        Tween.Sequence().AppendInterval(FightDelay).SetTarget(this).OnComplete(controller.OnCardsEnded);
        DisableCardSelector();
    }

    private static PoolBrain Pool => PoolBrain.Require(nameof(BossCardSelector));
}
