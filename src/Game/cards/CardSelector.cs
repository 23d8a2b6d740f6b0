/*
 * Drives each turn of a card wave from the turn events. The player's turn hooks PlayerSelector to
 * the gameplay state's execute event, while the enemy's turn starts the EnemySelector routine.
 * Both end in SelectedCard, which turns over a surprise card, then hands on to Fly and Land. Land
 * applies the card, takes it off the board and asks TurnBrain for the next turn, whose event
 * starts the cycle again. isSelected is held from an accepted pick until Land, so one card at a
 * time is in play. cardSpawner must be set before a card is picked.
 */
using System.Collections;
using System.Numerics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Tarnwick.Core;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;
using Tarnwick.Scripts.Utilities;

/// <summary>
/// Carries out the picks of a card wave: reads the player's taps on their turn, lets the enemy
/// pick by its rule on its own, flies each picked card to the crowd it changes and applies it.
/// </summary>
public sealed class CardSelector : Component
{
    private const int EnemyGrowthLimit = 12;
    private const float FlightSeconds = 0.5f;
    private const float RevealLift = 0.2f;
    /// <summary>
    /// Seconds for each of the two half turns, so a full reveal takes 0.4 s before the flight
    /// starts.
    /// </summary>
    private const float RevealHalfTurn = 0.2f;

    private static readonly WaitSeconds NotStartedWait = new(0.2f);
    private static readonly WaitSeconds EnemyThinking = new(1f);
    private static readonly WaitSeconds NotReadyWait = new(0.1f);

    [Authored]
    internal CrowdManager? playerCrowd;

    [Authored]
    internal CrowdManager? enemyCrowd;

    [NotCopied]
    public CardSpawner? cardSpawner;

    private readonly CardPointer pointer = new();
    /// <summary>
    /// Scratch lists, cleared and refilled at each enemy pick.
    /// </summary>
    private readonly List<Card> usable = [];
    private readonly List<Card> preferred = [];
    /// <summary>
    /// The handlers are created once and kept, so hooking and unhooking on every turn reuses the
    /// same delegates.
    /// </summary>
    private readonly TurnBrain.TurnChangeHandler enableSelector;
    private readonly TurnBrain.TurnChangeHandler disableSelector;
    private readonly TurnBrain.TurnChangeHandler emptyTurn;
    private readonly EventBrain.StateHandler gameStart;
    private readonly EventBrain.StateHandler playerSelector;
    private Camera? cam;
    private bool isSelected;
    /// <summary>
    /// Holds back the enemy's routine only; the player's taps don't depend on it.
    /// </summary>
    private bool isStarted;
    private RoutineHandle enemySelectorRoutine;

    public CardSelector()
    {
        enableSelector = EnableSelector;
        disableSelector = DisableSelector;
        emptyTurn = EmptyTurn;
        gameStart = GameStart;
        playerSelector = PlayerSelector;
    }

    protected override void OnCreated()
    {
        cam = Camera.Main;
        TurnBrain.OnPlayerTurn += enableSelector;
        TurnBrain.OnEnemyTurn += disableSelector;
        TurnBrain.OnEmptyTurn += emptyTurn;
        GamePlayState.Instance.Gameplay_OnEntered += gameStart;
    }

    // The tap reading goes too: a level left during the player's turn must not keep reading taps.
    protected override void OnDestroyed()
    {
        TurnBrain.OnPlayerTurn -= enableSelector;
        TurnBrain.OnEnemyTurn -= disableSelector;
        TurnBrain.OnEmptyTurn -= emptyTurn;
        GamePlayState.Instance.Gameplay_OnEntered -= gameStart;
        GamePlayState.Instance.Gameplay_OnExecuted -= playerSelector;
    }

    public void SetEnableSelector() => isStarted = true;

    public void SetDisableSelector() => isStarted = false;

    // Resuming from a pause starts the same turn again: the player's tap reading is taken once,
    // and the enemy's pick starts afresh instead of a second one running beside the first (or
    // on into the player's turn, when the pause came while the enemy's card was in flight).
    public void EnableSelector()
    {
        enemySelectorRoutine.Stop();
        // Removing a handler that isn't attached does nothing, so removing before adding leaves
        // exactly one, however often this runs.
        GamePlayState.Instance.Gameplay_OnExecuted -= playerSelector;
        GamePlayState.Instance.Gameplay_OnExecuted += playerSelector;
    }

    public void DisableSelector()
    {
        GamePlayState.Instance.Gameplay_OnExecuted -= playerSelector;
        pointer.Clear();
        enemySelectorRoutine.Stop();
        enemySelectorRoutine = StartRoutine(EnemySelector());
    }

    private void EmptyTurn()
    {
        // This stops an enemy still waiting to pick. A pick already accepted has left the routine
        // and runs on through its tweens to Land.
        enemySelectorRoutine.Stop();
        // On the enemy's turn DisableSelector has already detached the tap reading.
        if (TurnBrain.Instance?.isPlayerTurn == true)
        {
            GamePlayState.Instance.Gameplay_OnExecuted -= playerSelector;
        }

        pointer.Clear();
        isStarted = false;
    }

    private void GameStart() => isStarted = true;

    private void PlayerSelector()
    {
        // Looks again for the main camera if there was none at creation.
        cam ??= Camera.Main;
        // Governs the hover mark only. Read reports a press either way, so SelectedCard makes its
        // own checks.
        var canPick = !isSelected && cardSpawner is { isReady: true };
        if (pointer.Read(cam, canPick) is { } card)
        {
            SelectedCard(card, true);
        }
    }

    private IEnumerator EnemySelector()
    {
        while (!isStarted)
        {
            Runtime.Log.Info("!isStarted");
            yield return NotStartedWait;
        }

        yield return EnemyThinking;
        // A missing spawner counts as not ready, so the routine keeps waiting instead of throwing.
        // The wait also covers the dealing of the next deck.
        while (cardSpawner is not { isReady: true })
        {
            Runtime.Log.Info("!isReady");
            yield return NotReadyWait;
        }

        SelectedCard(SetEnemyCard(), false);
    }

    // A small enemy crowd grows itself; from twelve members on it goes after the player.
    private Card SetEnemyCard()
    {
        usable.Clear();
        preferred.Clear();
        foreach (var card in Spawner.cards)
        {
            if (card.isUsable)
            {
                usable.Add(card);
            }
        }

        var attacks = Crowd(enemyCrowd).Count >= EnemyGrowthLimit;
        foreach (var card in usable)
        {
            // With 5 members attacks is false, so Add is preferred and Steal is not; with 12 it is
            // the other way round. Surprise needs its own test, because IsGrowth is false for it
            // and it would otherwise pass as an attack.
            if (IsGrowth(card.cardType) != attacks && card.cardType != Enum_CardTypes.Suprise)
            {
                preferred.Add(card);
            }
        }

        // Without a preferred card, any usable one will do, surprises included.
        return preferred.Count > 0 ? preferred.RandomItem() : usable.RandomItem();
    }

    private void SelectedCard(Card targetCard, bool isPlayerTurn)
    {
        if (isSelected || !targetCard.isUsable || !Spawner.isReady)
        {
            return;
        }

        // Set before the tweens start, so further taps during the reveal or flight are dropped.
        isSelected = true;
        pointer.Clear();
        var sequence = Tween.Sequence();
        if (targetCard.cardType == Enum_CardTypes.Suprise)
        {
            AppendReveal(sequence, targetCard);
        }

        // Fly reads the card's type only on completion, so a revealed surprise is routed by its
        // hidden content.
        sequence.OnComplete(() => Fly(targetCard, isPlayerTurn));
    }

    // Lifts and half-turns the card, swaps in its hidden content at the half turn, then turns it face up.
    internal static void AppendReveal(Sequence sequence, Card card)
    {
        var position = card.Transform.Position;
        sequence.Append(card.Transform.MoveTo(position with { Y = position.Y + RevealLift }, RevealHalfTurn));
        // Joined to the lift, so both run together. The content changes on completion of this half
        // turn, before the turn back is played.
        sequence.Join(card.Transform.RotateTo(new Vector3(0f, 180f, 0f), RevealHalfTurn).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (card.supriseCardData is { } hidden)
            {
                card.SetData(hidden);
            }
        }));
        sequence.Append(card.Transform.RotateTo(Vector3.Zero, RevealHalfTurn).SetEase(Ease.Linear));
    }

    private void Fly(Card card, bool isPlayerTurn)
    {
        var picker = Crowd(isPlayerTurn ? playerCrowd : enemyCrowd);
        var opponent = Crowd(isPlayerTurn ? enemyCrowd : playerCrowd);
        // Gains go to the picker and losses to the opponent: an enemy's Steal flies to the
        // player's crowd. A card that is still a surprise flies to this component's own position,
        // and ApplyCard then changes nothing.
        var (target, affected) = card.cardType switch
        {
            Enum_CardTypes.Add or Enum_CardTypes.Multiply or Enum_CardTypes.Percent => (picker.Transform.Position, picker),
            Enum_CardTypes.Subtract or Enum_CardTypes.Devide or Enum_CardTypes.Steal => (opponent.Transform.Position, opponent),
            _ => (Transform.Position, Crowd(playerCrowd)),
        };
        card.Transform.JumpTo(target, 1f, 1, FlightSeconds).OnComplete(() => Land(card, isPlayerTurn, picker, affected));
    }

    private void Land(Card card, bool isPlayerTurn, CrowdManager picker, CrowdManager affected)
    {
        if (card.cardType == Enum_CardTypes.Steal)
        {
            Steal(isPlayerTurn, picker, affected, card.count);
        }
        else
        {
            affected.ApplyCard(card.cardType, card.count);
        }

        // Must come before the next turn starts: emptying the board clears isReady, which makes
        // the enemy wait for the new deal.
        Spawner.RemoveCard(card);
        PoolBrain.Require(nameof(CardSelector)).DestroyObject(Enum_PoolObject.Card, card.SceneObject);
        // Released before SetNextTurn, which raises the next side's event at once.
        isSelected = false;
        TurnBrain.Instance?.SetNextTurn();
    }

    // The thief gains the full share even when the victim keeps its last member.
    internal static void Steal(bool playerSteals, CrowdManager thief, CrowdManager victim, int percent)
    {
        // Kept in hundredths to stay in whole numbers, rounded down but at least one. 7 members at
        // 30 percent give 210, so 2 are taken; 3 at 20 give 60, so 1. A victim of 5 at 100 percent
        // loses 4, while the thief gains 5.
        var share = victim.Count * percent;
        var taken = share < 100 ? 1 : share / 100;
        if (playerSteals)
        {
            thief.Spawn(taken);
            victim.Substract(taken);
        }
        else
        {
            victim.Substract(taken);
            thief.Spawn(taken);
        }
    }

    private static bool IsGrowth(Enum_CardTypes type) =>
        type is Enum_CardTypes.Add or Enum_CardTypes.Multiply or Enum_CardTypes.Percent;

    /// <summary>
    /// Checked on use, so a missing spawner surfaces at the first pick and not at creation.
    /// </summary>
    private CardSpawner Spawner => cardSpawner
        ?? throw new InvalidOperationException($"[CardSelector] '{Name}' has no card spawner for this wave");

    private CrowdManager Crowd(CrowdManager? crowd) => crowd
        ?? throw new InvalidOperationException($"[CardSelector] '{Name}' is missing a crowd");
}
