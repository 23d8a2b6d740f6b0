using Stickmob.Engine.Hosting;

namespace Tarnwick.Core;

/// <summary>
/// The player's wish to leave the game (the quit buttons). The host ends the run when it sees
/// it, the same orderly way as closing the window: progress is saved first.
/// </summary>
public static class GameExit
{
    public static bool Requested => Runtime.Current.Statics<Slot>().requested;

    public static void Request() => Runtime.Current.Statics<Slot>().requested = true;

    private sealed class Slot
    {
        public bool requested;
    }
}
