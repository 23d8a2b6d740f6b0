namespace Stickmob.Engine.UI;

/// <summary>The look a button shows this frame.</summary>
public enum ButtonState
{
    Normal = 0,
    Hovered = 1,
    Pressed = 2,
    Disabled = 3,
}
