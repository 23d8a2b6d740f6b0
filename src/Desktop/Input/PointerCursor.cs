using Raylib_cs;
using Stickmob.Engine.UI;

namespace Stickmob.Desktop.Input;

/// <summary>
/// The mouse pointer's shape: a pointing hand over anything the player can press, the arrow
/// elsewhere, as desktop windows show it. The shape is changed only when it differs.
/// </summary>
internal sealed class PointerCursor
{
    private MouseCursor shown = MouseCursor.Default;

    public void Update(UIEventSystem ui)
    {
        var wanted = ui.Hovered is { IsInteractable: true } ? MouseCursor.PointingHand : MouseCursor.Default;
        if (wanted != shown)
        {
            Raylib.SetMouseCursor(wanted);
            shown = wanted;
        }
    }
}
