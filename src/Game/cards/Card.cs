using System.Numerics;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Tarnwick.Core.Pool;

/// <summary>
/// A card on a board: shows its operation and number in the operation's colour, and is tinted
/// grey while it cannot be picked, its face faded too, so a covered card reads as out of reach at
/// a glance. Cards live in their pool and are only handed out and back.
/// </summary>
public sealed class Card : Component, IPoolable
{
    internal static readonly Color Growth = new(0f, 1f, 0f, 1f);
    internal static readonly Color Loss = new(1f, 0f, 0f, 1f);
    internal static readonly Color Theft = new(1f, 0f, 1f, 1f);
    internal static readonly Color Mystery = new(1f, 0.92156863f, 0.015686275f, 1f);
    internal static readonly Color Unusable = new(0.6313726f, 0.6313726f, 0.6313726f, 1f);

    // A covered card keeps a hint of its operation's colour on a faded face, so the player can
    // still plan for it.
    private static readonly Color FadedFace = new(0.36f, 0.38f, 0.42f, 1f);
    private static readonly Color FadedInk = new(0.78f, 0.79f, 0.81f, 1f);
    private const float Fade = 0.7f;

    internal const float StackStep = 0.152f;

    // Face down, turned a quarter against the slots.
    internal static readonly Vector3 DeckRotation = new(180f, 90f, 0f);

    // The face panel's width, and a character's width per unit of label size in the game's font
    // (lower-case letters and spaces are narrower): a long label ("%30 steal") shrinks to fit
    // the panel, a short one keeps the authored size.
    private const float LabelWidth = 1.95f;
    private const float GlyphAdvance = 0.5f;
    private const float NarrowAdvance = 0.42f;

    public Enum_CardTypes cardType;

    public int count;

    /// <summary>What a surprise card turns into when it is picked; none on a card never dealt as a surprise.</summary>
    [NotCopied]
    public TargetCard? supriseCardData;

    public bool isUsable = true;

    /// <summary>First material: the usability tint; second: the operation colour.</summary>
    [Authored]
    internal MeshRenderer? cardRenderer;

    [Authored]
    internal WorldLabel? cardText;

    /// <summary>The dark panel the label lies on; faded with the rest of the face while the card is unusable.</summary>
    [Authored]
    internal MeshRenderer? facePanel;

    /// <summary>Shown while the pointer rests on the card during the player's pick.</summary>
    [Authored]
    internal SceneObject? hoverMark;

    private float fullLabelSize;

    private Color operationColor = Color.White;

    private Color panelColor;

    /// <summary>The card's collider on the card layer, off while the card lies on the deck.</summary>
    public Collider Collider => GetComponent<Collider>()
        ?? throw new InvalidOperationException($"[Card] '{Name}' has no collider on the card layer");

    // A card renderer authored without a mesh gets the card's own slab and face plate.
    protected override void OnCreated()
    {
        if (cardRenderer is { mesh: null } renderer)
        {
            renderer.mesh = CardMesh.Shape;
        }

        fullLabelSize = cardText?.size ?? 0f;
        panelColor = facePanel is { materials.Count: > 0 } panel ? panel.materials[0].color : Color.White;
        operationColor = cardText?.color ?? Color.White;
    }

    public void SetData(Enum_CardTypes targetType, int targetCount)
    {
        cardType = targetType;
        count = targetCount;
        SyncCard();
    }

    public void SetData(TargetCard targetCardData) => SetData(targetCardData.CardTypes, targetCardData.CardValue);

    /// <summary>Marks the card usable or not; only a real change recolours it.</summary>
    public void SetStatus(bool newStatus)
    {
        if (newStatus == isUsable)
        {
            return;
        }

        isUsable = newStatus;
        if (cardRenderer is { materials.Count: > 0 } renderer)
        {
            renderer.materials[0].color = newStatus ? Color.White : Unusable;
        }

        ShowFace();
    }

    public void OnPooled()
    {
        SetStatus(true);
        SetHover(false);
    }

    public void OnSpawned()
    {
    }

    internal void SetHover(bool hovered) => hoverMark?.SetActive(hovered);

    /// <summary>Grows the card face down as the <paramref name="height"/>th of the deck's stack, out of reach of taps.</summary>
    internal void LayOnDeck(int height, float growSeconds)
    {
        Transform.LocalScale = Vector3.Zero;
        Transform.ScaleTo(Vector3.One, growSeconds).SetEase(Ease.OutBounce);
        Transform.RotateTo(DeckRotation, 0f);
        Transform.LocalPosition = new Vector3(0f, StackStep * height, 0f);
        Collider.Enabled = false;
    }

    /// <summary>Takes the card from the deck into <paramref name="slot"/>, turning it face up on the way.</summary>
    internal void DealTo(CardPoint slot, float seconds)
    {
        Transform.SetParent(slot.Transform, true);
        Collider.Enabled = true;
        Transform.RotateTo(slot.Transform.Rotation, seconds);
        Transform.MoveTo(slot.Transform.Position, seconds);
    }

    // An empty label has no width and keeps the full size.
    private static float Width(string text)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += char.IsLower(c) || c == ' ' ? NarrowAdvance : GlyphAdvance;
        }

        return width;
    }

    private void SyncCard()
    {
        var (text, color) = cardType switch
        {
            Enum_CardTypes.Add => ("+" + count, Growth),
            Enum_CardTypes.Subtract => ("-" + count, Loss),
            Enum_CardTypes.Devide => ("/" + count, Loss),
            Enum_CardTypes.Multiply => ("x" + count, Growth),
            Enum_CardTypes.Steal => ("%" + count + " steal", Theft),
            Enum_CardTypes.Percent => ("+" + count + "%", Growth),
            Enum_CardTypes.Suprise => ("?", Mystery),
            _ => ("", Color.Clear),
        };
        if (cardText is not null)
        {
            cardText.text = text;
            cardText.size = Math.Min(fullLabelSize, LabelWidth / Width(text));
        }

        // An unknown operation shows nothing and leaves the colours as they were.
        if (text.Length == 0)
        {
            return;
        }

        operationColor = color;
        ShowFace();
    }

    // The label and the face plate carry the operation's colour, faded toward grey on an unusable card.
    private void ShowFace()
    {
        var ink = isUsable ? operationColor : Color.Lerp(operationColor, FadedInk, Fade);
        if (cardText is not null)
        {
            cardText.color = ink;
        }

        if (cardRenderer is { materials.Count: > 1 } renderer)
        {
            renderer.materials[1].color = isUsable ? operationColor : Color.Lerp(operationColor, Unusable, Fade);
        }

        if (facePanel is { materials.Count: > 0 } panel)
        {
            panel.materials[0].color = isUsable ? panelColor : FadedFace;
        }
    }
}
