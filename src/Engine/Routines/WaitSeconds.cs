namespace Stickmob.Engine.Routines;

/// <summary>Yield to wait this many seconds of game time. Cache one per routine: it holds no state.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
