/*
 * Holds the state of one scheduled routine or delayed call, with body or delayed set while it has
 * work to do, and is pooled again after Clear.
 */
using System.Collections;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Routines;

/// <summary>A running routine or delayed call; recycled through the scheduler's pool.</summary>
internal sealed class Routine
{
    public IEnumerator? body;
    public Action? delayed;
    public Component? owner;
    public int version;
    public RoutineWait wait;
    public double resumeAt;
    public long yieldFrame;
    public long endTicket;
    public Func<bool>? until;

    public bool IsFinished => body is null && delayed is null;

    public void Clear()
    {
        body = null;
        delayed = null;
        owner = null;
        until = null;
        // Handles of the finished run compare this number, so they stop matching once the object
        // is reused.
        version++;
    }
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Until,
}
