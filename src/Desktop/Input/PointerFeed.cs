using System.Numerics;
using Stickmob.Engine.Input;

namespace Stickmob.Desktop.Input;

/// <summary>
/// Hands the window's pointer to the game once per frame. The window only says whether the
/// button is down now, so a press released before the frame (a touchpad tap, a fast click)
/// would leave no trace; the system's own count of presses since the last frame brings it back.
/// </summary>
internal sealed class PointerFeed
{
    private bool wasDown;

    /// <param name="pressesSinceLastFrame">Presses the system counted since the last call, or 0 where it keeps no count.</param>
    public void Feed(InputState input, Vector2 position, bool down, int pressesSinceLastFrame)
    {
        var pressShows = down && !wasDown;
        if (pressesSinceLastFrame > 0 && !pressShows)
        {
            // Replays the press the window missed: a release first if the button was down before.
            if (wasDown)
            {
                input.SetPointer(position, false);
            }

            input.SetPointer(position, true);
        }

        input.SetPointer(position, down);
        wasDown = down;
    }
}
