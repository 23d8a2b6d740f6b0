/*
 * Keeps the components that need per-frame calls and makes those calls. Register files a component
 * by its hook bits, and the frame passes walk their lists by index, skipping what is destroyed,
 * not live or not started. QueueFirstFrame feeds a separate queue, and RunFirstFrame sets the
 * started flag that the other passes require. Forget only notes that a sweep is due; Sweep removes
 * the destroyed entries and must run between passes, because it shifts indexes.
 */
namespace Stickmob.Engine.Scene;

/// <summary>
/// The runtime's lists of created components per hook, in creation order. Lists are never
/// changed while a pass walks them except by appending (new components wait for the next
/// frame); destroyed entries are skipped and swept out before the next pass.
/// </summary>
internal sealed class ComponentRegistry
{
    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

    private readonly List<Component> frame = [];
    private readonly List<Component> physics = [];
    private readonly List<Component> afterFrame = [];
    private readonly List<Component> firstFrame = [];
    private long nextOrder;
    private bool sweepNeeded;

    public int Count { get; private set; }

    public void Register(Component component)
    {
        component.creationOrder = nextOrder++;
        // Components without per-frame hooks are counted too.
        Count++;
        if ((component.hooks & HookMask.Frame) != 0)
        {
            frame.Add(component);
        }

        if ((component.hooks & HookMask.PhysicsStep) != 0)
        {
            physics.Add(component);
        }

        if ((component.hooks & HookMask.AfterFrame) != 0)
        {
            afterFrame.Add(component);
        }
    }

    public void Forget(Component component)
    {
        // Must be called before IsDestroyed is set, as a component already marked is taken to be
        // counted off.
        if (component.created && !component.IsDestroyed)
        {
            Count--;
            sweepNeeded = true;
        }
    }

    public void QueueFirstFrame(Component component) => firstFrame.Add(component);

    /// <summary>Drops the lists' spare room.</summary>
    public void TrimExcess()
    {
        frame.TrimExcess();
        physics.TrimExcess();
        afterFrame.TrimExcess();
        firstFrame.TrimExcess();
    }

    public void Sweep()
    {
        if (!sweepNeeded)
        {
            return;
        }

        // The firstFrame list needs no sweep because RunFirstFrame empties it.
        frame.RemoveAll(IsGone);
        physics.RemoveAll(IsGone);
        afterFrame.RemoveAll(IsGone);
        sweepNeeded = false;
    }

    public void RunFirstFrame(Hosting.Runtime runtime)
    {
        // Components enabled by a first-frame call get theirs in the same pass.
        for (var i = 0; i < firstFrame.Count; i++)
        {
            var component = firstFrame[i];
            // A component enabled twice before this pass is queued twice, and started drops the
            // second entry. One that is disabled now loses its entry, but BecomeLive queues it
            // again.
            if (component.started || !component.live || component.IsDestroyed)
            {
                continue;
            }

            // Set before the call, so turning the component off and on inside its hook does not
            // queue it again.
            component.started = true;
            runtime.Call(component, Hook.FirstFrame);
        }

        firstFrame.Clear();
    }

    public void RunFrame(Hosting.Runtime runtime)
    {
        // Components registered by a hook land past this count and wait for the next pass.
        var count = frame.Count;
        for (var i = 0; i < count; i++)
        {
            var c = frame[i];
            // Tested at each call because an earlier hook in the same pass may have disabled or
            // destroyed this component.
            if (c.live && c.started && !c.IsDestroyed)
            {
                try
                {
                    c.OnFrame();
                }
                catch (Exception e)
                {
                    runtime.ReportHookFailure(c, nameof(Component.OnFrame), e);
                }
            }
        }
    }

    public void RunPhysicsStep(Hosting.Runtime runtime)
    {
        var count = physics.Count;
        for (var i = 0; i < count; i++)
        {
            var c = physics[i];
            if (c.live && c.started && !c.IsDestroyed)
            {
                // Caught inside the loop, so an exception from one hook does not end the pass for
                // the others.
                try
                {
                    c.OnPhysicsStep();
                }
                catch (Exception e)
                {
                    runtime.ReportHookFailure(c, nameof(Component.OnPhysicsStep), e);
                }
            }
        }
    }

    public void RunAfterFrame(Hosting.Runtime runtime)
    {
        var count = afterFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var c = afterFrame[i];
            if (c.live && c.started && !c.IsDestroyed)
            {
                try
                {
                    c.OnAfterFrame();
                }
                catch (Exception e)
                {
                    runtime.ReportHookFailure(c, nameof(Component.OnAfterFrame), e);
                }
            }
        }
    }
}
