using System.Collections;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Routines;

namespace Stickmob.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in the order the runtime calls it:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when its object is first active in a running scene
/// (at once for an active object; on first activation for an inactive one).</item>
/// <item><see cref="OnEnabled"/> right after, and each time it becomes enabled on an active object.</item>
/// <item><see cref="OnFirstFrame"/> once, before its first per-frame call.</item>
/// <item><see cref="OnPhysicsStep"/>, <see cref="OnFrame"/>, <see cref="OnAfterFrame"/> while enabled
/// on an active object, in creation order (see <see cref="Runtime.Step"/> for the frame order).</item>
/// <item><see cref="OnDisabled"/> when disabled, deactivated or destroyed while enabled.</item>
/// <item><see cref="OnDestroyed"/> when destroyed, if it was ever created.</item>
/// </list>
/// Enabled and disabled fire only on a real change. Deactivating the object stops the
/// component's timed routines; destroying it also cancels its delayed calls.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    internal bool created;
    internal bool live;
    internal bool started;
    internal long creationOrder;
    internal HookMask hooks;
    internal List<Routine>? routines;

    /// <summary>Its game, kept once created: hooks and leaving then need not read the object.</summary>
    internal Runtime? runtime;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The running game this component belongs to.</summary>
    public Runtime Runtime => runtime ?? SceneObject.Runtime ?? throw new InvalidOperationException($"'{SceneObject.Name}' is a template, not part of a running game");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!value)
            {
                // Only a live component has anything to undo, and it is live only while created
                // on an active object: a crowd leaving at once reads nothing but its components.
                if (live)
                {
                    Lifecycle.BecomeDormant(this);
                }
            }
            else if (created && !IsDestroyed && SceneObject.ActiveInHierarchy)
            {
                Lifecycle.BecomeLive(this);
            }
        }
    }

    /// <summary>True between its enabled and disabled calls.</summary>
    public bool IsActiveAndEnabled => live && !IsDestroyed;

    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Runs the routine at once up to its first wait, then from the runtime's routine slot.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public RoutineHandle Invoke(Action action, float delay) => Runtime.Routines.Delay(this, action, delay);

    /// <summary>Cancels every delayed call of this component (routines keep running).</summary>
    public void CancelInvoke() => Runtime.Routines.CancelDelayed(this);

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnAfterFrame()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnTriggerEntered(Collider other)
    {
    }
}
