/*
 * Runs coroutines and timed callbacks for components, advancing a routine by one step when its
 * wait is over. Start and Delay rent a Routine, and Advance files it under waiting or endOfFrame
 * by what the body yielded; RunDue and RunEndOfFrame then walk those lists. Stopping only empties
 * a routine, which stays in its list until a pass ends and Sweep returns it to the pool. A slot is
 * set to null before its routine runs, since that routine may be filed again or pooled.
 */
using System.Collections;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Routines;

/// <summary>
/// Timed routines and delayed calls of one runtime. A routine runs synchronously to its
/// first wait when started. Each pass runs only what was waiting before the pass began;
/// a wait yielded in frame N resumes in frame N+1 at the earliest. Routine objects are
/// pooled, so steady waiting allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> waiting = [];
    private readonly List<Routine> endOfFrame = [];
    private readonly Stack<Routine> pool = new();
    private long endPass;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int RunningCount => waiting.Count + endOfFrame.Count;

    /// <summary>Drops the pooled routines and the lists' spare room.</summary>
    internal void TrimExcess()
    {
        pool.Clear();
        pool.TrimExcess();
        waiting.TrimExcess();
        endOfFrame.TrimExcess();
    }

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            runtime.Log.Warning($"routine not started: '{owner.SceneObject.Name}' is inactive");
            return default;
        }

        var routine = Rent(owner);
        routine.body = body;
        // Taken before the first step: a body that ends at once is recycled inside Advance, and
        // the handle's older version then reports it as not running.
        var handle = new RoutineHandle(this, routine);
        Advance(routine);
        return handle;
    }

    internal RoutineHandle Delay(Component owner, Action action, float delay)
    {
        var routine = Rent(owner);
        routine.delayed = action;
        routine.wait = RoutineWait.Seconds;
        routine.resumeAt = runtime.Clock.TimeAsDouble + delay;
        routine.yieldFrame = runtime.Clock.FrameCount;
        waiting.Add(routine);
        return new RoutineHandle(this, routine);
    }

    /// <summary>
    /// Leaves the emptied routine in its wait list; pooling it here would let a new run share the
    /// object while the old entry still points at it.
    /// </summary>
    internal void Stop(Routine routine)
    {
        routine.owner?.routines?.Remove(routine);
        routine.body = null;
        routine.delayed = null;
    }

    internal void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            var routine = list[i];
            routine.body = null;
            routine.delayed = null;
        }

        list.Clear();
    }

    /// <summary>Deactivation stops routines; delayed calls keep their time.</summary>
    internal void StopRoutinesOf(Component owner)
    {
        var list = owner.routines;
        if (list is null)
        {
            return;
        }

        // Walks backwards because RemoveAt shifts the later entries down.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var routine = list[i];
            if (routine.body is not null)
            {
                routine.body = null;
                list.RemoveAt(i);
            }
        }
    }

    internal void CancelDelayed(Component owner)
    {
        var list = owner.routines;
        if (list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            var routine = list[i];
            if (routine.delayed is not null)
            {
                routine.delayed = null;
                list.RemoveAt(i);
            }
        }
    }

    internal void RunDue()
    {
        var clock = runtime.Clock;
        // Routines that wait again during the pass are appended past this count, so this walk does
        // not reach them.
        var count = waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = waiting[i];
            if (routine.IsFinished || routine.yieldFrame >= clock.FrameCount)
            {
                continue;
            }

            // The tolerance lets a time just short of the target count: with resumeAt 1.0, a clock
            // of 0.9999995 is already due.
            var due = routine.wait switch
            {
                RoutineWait.Seconds => clock.TimeAsDouble >= routine.resumeAt - 1e-6,
                RoutineWait.Until => Check(routine),
                _ => true,
            };
            if (!due)
            {
                continue;
            }

            waiting[i] = null!;
            if (routine.delayed is not null)
            {
                var action = routine.delayed;
                var owner = routine.owner;
                // Pooled before the call, so the action sees its own handle as ended and may start
                // a routine that reuses this object.
                Finish(routine);
                Recycle(routine);
                runtime.Invoke(owner, action);
            }
            else
            {
                Advance(routine);
            }
        }

        Sweep(waiting);
    }

    internal void RunEndOfFrame()
    {
        // With endPass at 4, a routine that yields gets ticket 4 and runs when the next pass
        // raises the count to 5; if it yields again during that pass its ticket is 5, so it waits
        // for pass 6.
        endPass++;
        var count = endOfFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = endOfFrame[i];
            if (routine.IsFinished || routine.endTicket >= endPass)
            {
                continue;
            }

            endOfFrame[i] = null!;
            Advance(routine);
        }

        Sweep(endOfFrame);
    }

    private bool Check(Routine routine)
    {
        try
        {
            return routine.until!();
        }
        catch (Exception e)
        {
            runtime.ReportHookFailure(routine.owner, "routine wait", e);
            // A throwing condition ends the routine; it stays in waiting as finished until Sweep
            // recycles it.
            Finish(routine);
            return false;
        }
    }

    private void Advance(Routine routine)
    {
        var owner = routine.owner;
        bool more;
        object? yielded;
        try
        {
            more = routine.body!.MoveNext();
            yielded = more ? routine.body.Current : null;
        }
        catch (Exception e)
        {
            runtime.ReportHookFailure(owner, "routine", e);
            more = false;
            yielded = null;
        }

        // No list holds the routine here, as a first run is not filed yet and a pass has nulled
        // its slot, so it can be pooled at once.
        if (!more || routine.body is null)
        {
            Finish(routine);
            Recycle(routine);
            return;
        }

        routine.yieldFrame = runtime.Clock.FrameCount;
        switch (yielded)
        {
            case WaitSeconds seconds:
                routine.wait = RoutineWait.Seconds;
                routine.resumeAt = runtime.Clock.TimeAsDouble + seconds.Seconds;
                waiting.Add(routine);
                break;
            case EndOfFrameWait:
                routine.wait = RoutineWait.EndOfFrame;
                routine.endTicket = endPass;
                endOfFrame.Add(routine);
                break;
            case WaitUntil until:
                routine.wait = RoutineWait.Until;
                routine.until = until.Condition;
                waiting.Add(routine);
                break;
            // Null and any unrecognised value, a nested IEnumerator included, wait one frame.
            default:
                routine.wait = RoutineWait.NextFrame;
                waiting.Add(routine);
                break;
        }
    }

    /// <summary>
    /// Also lists the routine with its owner, so StopAll and its relatives can find it without
    /// searching the wait lists.
    /// </summary>
    private Routine Rent(Component owner)
    {
        var routine = pool.Count > 0 ? pool.Pop() : new Routine();
        routine.owner = owner;
        (owner.routines ??= new List<Routine>(2)).Add(routine);
        return routine;
    }

    private void Finish(Routine routine)
    {
        routine.owner?.routines?.Remove(routine);
        routine.body = null;
        routine.delayed = null;
    }

    private void Sweep(List<Routine> list)
    {
        // Compacts in place: live entries move down to write in their old order, null slots are
        // dropped and stopped routines are pooled. For [A, null, stopped, B] the list ends as [A,
        // B].
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var routine = list[read];
            if (routine is null)
            {
                continue;
            }

            if (routine.IsFinished)
            {
                Recycle(routine);
                continue;
            }

            list[write++] = routine;
        }

        list.RemoveRange(write, list.Count - write);
    }

    private void Recycle(Routine routine)
    {
        routine.Clear();
        pool.Push(routine);
    }
}
