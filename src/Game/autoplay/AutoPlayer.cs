using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.States;
using Tarnwick.Core.UI;

namespace Stickmob.Game.Autoplay;

/// <summary>
/// Plays the player's side as a person would, through the pointer alone: it taps the card its
/// policy chooses where the card shows on screen, and presses the screens' buttons (start,
/// next level, try again), level after level. Call <see cref="Act"/> before every frame, after
/// any other input: the frame reads the pointer first.
/// </summary>
/// <remarks>
/// A tap that the game refuses (the board not ready, a card still in flight) is simply tried
/// again a little later. Cards another card hides from the camera are left alone, since a tap
/// there lands on the one in front.
/// </remarks>
public sealed class AutoPlayer
{
    /// <summary>Game seconds the player looks at a screen before pressing on, so the window shows what happened.</summary>
    public const float MenuPause = 0.5f;
    public const float SuccessPause = 2.5f;
    public const float FailurePause = 1f;

    // A refused tap is tried again after this long; a taken card has left the board well before.
    private const float PickPatience = 3f;

    private const float SearchEvery = 0.25f;

    private readonly Runtime runtime;
    private readonly CardPolicy policy;
    private readonly List<Card> usable = [];
    private readonly List<Vector2> points = [];
    private readonly List<Button> buttons = [];
    private readonly List<BossCardSelector> bossChoices = [];
    private readonly List<CrowdManager> crowds = [];
    private SceneObject? level;
    private CardSelector? selector;
    private State? seenState;
    private float stateSince;
    private Button? stateButton;
    private float nextSearch;
    private bool releasing;
    private Vector2 pointer;
    private Card? pending;
    private bool pendingInBoss;
    private float pendingUntil;

    public AutoPlayer(Runtime runtime, CardPolicy policy)
    {
        this.runtime = runtime;
        this.policy = policy;
    }

    /// <summary>Cards the game took from this player's taps, card waves and boss choices together.</summary>
    public int Picks { get; private set; }

    /// <summary>Sets this frame's pointer: the release of the last tap, a new tap, or nothing.</summary>
    public void Act()
    {
        runtime.MakeCurrent();
        if (releasing)
        {
            runtime.Input.SetPointer(pointer, false);
            releasing = false;
            return;
        }

        var state = GameBrain.Instance?.StateBrain._currentState;
        if (!ReferenceEquals(state, seenState))
        {
            seenState = state;
            stateSince = runtime.Clock.UnscaledTime;
            stateButton = null;
            nextSearch = 0f;
        }

        var waited = runtime.Clock.UnscaledTime - stateSince;
        switch (state)
        {
            case MainMenuState when waited >= MenuPause:
                PressButton(nameof(UITemplate.StartLevelButton), null);
                break;
            case LevelSuccessState when waited >= SuccessPause:
                PressButton(nameof(UITemplate.NextLevelButton), null);
                break;
            case LevelFailedState when waited >= FailurePause:
                PressButton(nameof(UITemplate.RestartButton), "false");
                break;
            case GamePlayState:
                PlayCards();
                break;
        }
    }

    private void Tap(Vector2 at)
    {
        runtime.Input.SetPointer(at, true);
        pointer = at;
        releasing = true;
    }

    /// <summary>The shown, interactable button of the current screens that calls <paramref name="method"/>, found once per state.</summary>
    private void PressButton(string method, string? argument)
    {
        // Looked for again now and then while it is not shown yet: a screen may show its buttons late.
        if (stateButton is not { IsInteractable: true } && runtime.Clock.UnscaledTime >= nextSearch)
        {
            stateButton = FindButton(method, argument);
            nextSearch = runtime.Clock.UnscaledTime + SearchEvery;
        }

        if (stateButton is { IsInteractable: true } button && runtime.UI.ButtonAt(button.RectTransform.ScreenRect.Center) == button)
        {
            Tap(button.RectTransform.ScreenRect.Center);
        }
    }

    private Button? FindButton(string method, string? argument)
    {
        buttons.Clear();
        if (UIBrain.Instance?.currentTemplate is { } screens)
        {
            buttons.AddRange(screens.SceneObject.GetComponentsInChildren<Button>());
        }

        foreach (var button in buttons)
        {
            if (button.IsInteractable && button.calls.Exists(c => c.method == method && c.argument == argument))
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>The parts of the level being played, found once per level object.</summary>
    private void FindLevelParts()
    {
        var current = LevelBrain.Instance?.currentLevelObject;
        if (current == level)
        {
            return;
        }

        level = current;
        selector = current?.GetComponentInChildren<CardSelector>(true);
        bossChoices.Clear();
        crowds.Clear();
        if (current is not null)
        {
            bossChoices.AddRange(current.GetComponentsInChildren<BossCardSelector>(true));
            crowds.AddRange(current.GetComponentsInChildren<CrowdManager>(true));
        }
    }

    private void PlayCards()
    {
        FindLevelParts();
        if (pending is not null)
        {
            if (StillOnBoard(pending, pendingInBoss) && runtime.Clock.UnscaledTime < pendingUntil)
            {
                return;
            }

            if (!StillOnBoard(pending, pendingInBoss))
            {
                Picks++;
            }

            pending = null;
        }

        var boss = OpenBossChoice();
        if (boss is null && !CollectWaveCards())
        {
            return;
        }

        if (boss is not null)
        {
            CollectBossCards(boss);
        }

        if (Camera.Main is not { } cam || !Aim(cam))
        {
            return;
        }

        var (own, enemy) = Counts();
        var choice = policy.Choose(usable, own, enemy, boss is not null);
        pending = usable[choice];
        pendingInBoss = boss is not null;
        pendingUntil = runtime.Clock.UnscaledTime + PickPatience;
        Tap(points[choice]);
    }

    private bool StillOnBoard(Card card, bool inBoss) =>
        card.SceneObject.ActiveInHierarchy && (inBoss ? card.Collider.Enabled : selector?.cardSpawner?.cards.Contains(card) == true);

    /// <summary>The boss choice whose prompt shows and whose cards are laid out, if any.</summary>
    private BossCardSelector? OpenBossChoice()
    {
        if (UIBrain.Instance?.currentTemplate?.bossSelectTextParent is not { ActiveInHierarchy: true })
        {
            return null;
        }

        foreach (var choice in bossChoices)
        {
            if (choice.spawnedCards.Count > 0)
            {
                return choice;
            }
        }

        return null;
    }

    private bool CollectWaveCards()
    {
        usable.Clear();
        if (TurnBrain.Instance is not { isPlayerTurn: true } || selector?.cardSpawner is not { isReady: true } spawner)
        {
            return false;
        }

        foreach (var card in spawner.cards)
        {
            if (card.isUsable)
            {
                usable.Add(card);
            }
        }

        return usable.Count > 0;
    }

    // Only the cards lying in slots can be hit: those left on the deck have their colliders off.
    private void CollectBossCards(BossCardSelector selector)
    {
        usable.Clear();
        foreach (var card in selector.spawnedCards)
        {
            if (card.isUsable && card.SceneObject.ActiveInHierarchy && card.Collider.Enabled && card.Transform.Parent?.SceneObject.GetComponent<CardPoint>() is not null)
            {
                usable.Add(card);
            }
        }
    }

    /// <summary>Keeps the cards a tap can reach, each with the screen point to tap; false if none is left.</summary>
    private bool Aim(Camera cam)
    {
        points.Clear();
        var mask = GlobalSettingsHolder.GlobalSettings?.cardLayer ?? default;
        for (var i = usable.Count - 1; i >= 0; i--)
        {
            var screen = cam.WorldToScreenPoint(usable[i].Transform.Position);
            var at = new Vector2(screen.X, screen.Y);
            var reachable = screen.Z > 0f
                && runtime.UI.ButtonAt(at) is null
                && runtime.Physics.Raycast(cam.ScreenPointToRay(at), float.PositiveInfinity, mask, out var hit)
                && hit.Collider.GetComponent<Card>() == usable[i];
            if (reachable)
            {
                points.Insert(0, at);
            }
            else
            {
                usable.RemoveAt(i);
            }
        }

        return usable.Count > 0;
    }

    private (int Own, int Enemy) Counts()
    {
        int own = 0, enemy = 0;
        foreach (var crowd in crowds)
        {
            if (crowd.type == PlayerType.Player)
            {
                own = crowd.Count;
            }
            else
            {
                enemy = crowd.Count;
            }
        }

        return (own, enemy);
    }
}
