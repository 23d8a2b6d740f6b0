using System.Numerics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.UI;

/// <summary>
/// A pressable element. A click is a press and a release both over the button, with the
/// button the topmost interactable one under the pointer each time (see
/// <see cref="UIEventSystem"/>); it then runs <see cref="onClick"/> in order, then the authored
/// <see cref="calls"/>. The button tints its face image (<see cref="targetImage"/>, or the
/// image on its object) by its state, and while held its object draws
/// <see cref="pressedOffset"/> lower.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;

    public Image? targetImage;

    public Color normalColor = Color.White;

    public Color hoverColor = new(0.97f, 0.97f, 0.97f);

    /// <summary>A bit darker than the hover look, so a press reads at once.</summary>
    public Color pressedColor = new(0.94f, 0.94f, 0.94f);

    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>How far the button's drawing moves while held, in canvas units (y down).</summary>
    public Vector2 pressedOffset = new(0f, 2f);

    /// <summary>Authored bindings to operations of components, run after <see cref="onClick"/>.</summary>
    public List<ButtonCall> calls = [];

    /// <summary>Actions game code adds at run time; copies of a template start with none.</summary>
    public readonly List<Action> onClick = [];

    private Image? face;

    public RectTransform RectTransform => RectTransform.Of(this);

    /// <summary>Takes pointer presses: enabled on an active object and <see cref="interactable"/>.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    public ButtonState State
    {
        get
        {
            if (!IsInteractable)
            {
                return ButtonState.Disabled;
            }

            var pointer = Runtime.UI;
            if (pointer.Hovered != this)
            {
                return ButtonState.Normal;
            }

            return pointer.Pressed == this ? ButtonState.Pressed : ButtonState.Hovered;
        }
    }

    public Color CurrentTint => State switch
    {
        ButtonState.Hovered => hoverColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Disabled => disabledColor,
        _ => normalColor,
    };

    protected internal override void OnCreated() => RectTransform.Of(this);

    protected internal override void OnEnabled()
    {
        face = targetImage ?? GetComponent<Image>();
        if (face is not null)
        {
            face.tintedBy = this;
        }
    }

    protected internal override void OnDisabled()
    {
        if (face is not null && face.tintedBy == this)
        {
            face.tintedBy = null;
        }

        face = null;
    }

    internal void Click()
    {
        var runtime = Runtime;
        foreach (var action in onClick.ToArray())
        {
            runtime.Invoke(this, action);
        }

        foreach (var call in calls.ToArray())
        {
            runtime.Invoke(this, () => call.Invoke(this));
        }
    }
}
