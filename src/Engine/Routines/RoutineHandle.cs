/*
 * Pairs a pooled Routine with the version it had when started, so a caller can query or stop that
 * run and not a later one.
 */
namespace Stickmob.Engine.Routines;

/// <summary>Names one run of a routine; stays valid (and harmless) after the routine ends.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? routine;
    private readonly int version;
    private readonly RoutineScheduler? scheduler;

    internal RoutineHandle(RoutineScheduler scheduler, Routine routine)
    {
        this.scheduler = scheduler;
        this.routine = routine;
        version = routine.version;
    }

    /// <summary>
    /// A handle taken at version 3 reads false once Clear has moved the object to 4, even if a new
    /// run now uses it; a default handle has no routine and also reads false.
    /// </summary>
    public bool IsRunning => routine is not null && routine.version == version && !routine.IsFinished;

    public void Stop()
    {
        if (IsRunning)
        {
            scheduler!.Stop(routine!);
        }
    }

    public bool Equals(RoutineHandle other) => routine == other.routine && version == other.version;

    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(routine, version);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
