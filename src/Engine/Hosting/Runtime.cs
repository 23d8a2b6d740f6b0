using System.Numerics;
using Stickmob.Engine.Audio;
using Stickmob.Engine.Content;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Input;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Storage;
using Stickmob.Engine.Time;
using Stickmob.Engine.Tweening;
using Stickmob.Engine.UI;

namespace Stickmob.Engine.Hosting;

/// <summary>
/// One running game: its scenes, clock, randomness, routines, tweens, physics, agents, input,
/// log and every piece of class-wide game state. Creating a runtime makes it the current one
/// on this thread; a new runtime starts clean, and runtimes on different threads never meet.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic]
    private static Runtime? current;

    private readonly Dictionary<Type, object> statics = [];
    private readonly List<Action> render = [];
    private Vector2 screenSize = new(1280, 720);

    public Runtime(int? seed = null)
    {
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        UI = new UIEventSystem(this);
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>The runtime of this thread; fails clearly if none was made.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no game is running on this thread: create a Runtime first");

    public static bool HasCurrent => current is not null;

    public Clock Clock { get; } = new();

    public RandomSource Random { get; }

    public Log Log { get; } = new();

    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics { get; } = new();

    public AgentSystem Agents { get; } = new();

    /// <summary>The player's saved preferences: in memory unless the host attaches a file-backed store.</summary>
    public PreferenceStore Preferences { get; set; } = new();

    /// <summary>
    /// Size of the game's view in pixels, as the host reports it (default 1280×720). Each side
    /// is kept at 1 pixel or more, so a minimised window (0×0) does not break the camera.
    /// </summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = new Vector2(AtLeastOnePixel(value.X), AtLeastOnePixel(value.Y));
    }

    /// <summary>The screen UI: canvases in draw order and the pointer's routing to buttons.</summary>
    public UIEventSystem UI { get; }

    /// <summary>Plays audio sources; silent until the desktop host puts its device backend here.</summary>
    public IAudioBackend Audio { get; set; } = new SilentAudioBackend();

    /// <summary>The content this game loads its assets, templates and scenes from; set by the host.</summary>
    public ContentLibrary? Content { get; set; }

    /// <summary>The loaded scenes: loading, making and unloading them, and finding what they hold.</summary>
    public SceneManager Scenes { get; }

    /// <summary>What the renderer draws: live renderers, labels, impostors and cameras, and the lighting.</summary>
    public RenderSet Rendering { get; } = new();

    internal ComponentRegistry Components { get; } = new();

    /// <summary>Number of created, not destroyed components.</summary>
    public int ComponentCount => Components.Count;

    /// <summary>
    /// Lets go of the room the biggest scene so far needed: pooled routines and tweens, and the
    /// lists of components, renderers, colliders and agents, each of which grows again as needed.
    /// For a change of level, once a big fight is over: the frames after it allocate as they grow.
    /// </summary>
    public void TrimExcess()
    {
        Routines.TrimExcess();
        Tweens.TrimExcess();
        Components.TrimExcess();
        Rendering.TrimExcess();
        Physics.TrimExcess();
        Agents.TrimExcess();
    }

    /// <summary>Makes this runtime the current one on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Class-wide state of type <typeparamref name="T"/> for this game run, made on first use.
    /// The game keeps its caches, state instances and class-wide events here.
    /// </summary>
    public T Statics<T>() where T : class, new()
    {
        if (!statics.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            statics[typeof(T)] = value;
        }

        return (T)value;
    }

    /// <summary>Called in the render slot of every frame (the desktop host draws here).</summary>
    public void AddRenderer(Action draw) => render.Add(draw);

    public void RemoveRenderer(Action draw) => render.Remove(draw);

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds. The frame order, the only
    /// place it is written:
    /// <list type="number">
    /// <item>scene switch: a background scene load that is ready and allowed replaces the loaded scenes;</item>
    /// <item>input: latch the backend's raw state into this frame's presses;</item>
    /// <item>clock: advance scaled and unscaled time (delta capped);</item>
    /// <item>screen UI: layout, then pointer hover, presses and button clicks (so every later
    /// step of the frame sees what a click changed);</item>
    /// <item>physics steps that are due (fixed 1/50 s; none at time scale 0): per-step hooks,
    /// then the physics world (controller separation, contacts, trigger calls);</item>
    /// <item>before-first-frame hooks of components that became live;</item>
    /// <item>per-frame hooks;</item>
    /// <item>timed routines and delayed calls that are due;</item>
    /// <item>tweens (scaled time);</item>
    /// <item>movement agents (scaled time);</item>
    /// <item>after-frame hooks;</item>
    /// <item>render;</item>
    /// <item>end-of-frame routines;</item>
    /// <item>preferences: the flushes asked for this frame become one write, handed off the game's thread.</item>
    /// </list>
    /// Hooks run in creation order. A failing hook is logged as an error and the frame goes on.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        current = this;
        Scenes.ActivateDue();
        Components.Sweep();
        Input.Latch();
        var steps = Clock.Advance(unscaledDelta);
        UI.ProcessPointer();
        for (var i = 0; i < steps; i++)
        {
            Clock.BeginPhysicsStep();
            Components.RunPhysicsStep(this);
            Physics.Step();
            Clock.EndPhysicsStep();
        }

        Components.RunFirstFrame(this);
        Components.RunFrame(this);
        Routines.RunDue();
        Tweens.Update(Clock.FrameDeltaTime);
        Agents.Update(Clock.FrameDeltaTime);
        Components.RunAfterFrame(this);
        for (var i = 0; i < render.Count; i++)
        {
            render[i]();
        }

        Routines.RunEndOfFrame();
        Preferences.EndFrame();
    }

    private static float AtLeastOnePixel(float side) => float.IsFinite(side) ? MathF.Max(side, 1f) : 1f;

    internal void Call(Component component, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    component.OnCreated();
                    break;
                case Hook.Enabled:
                    component.OnEnabled();
                    break;
                case Hook.FirstFrame:
                    component.OnFirstFrame();
                    break;
                case Hook.Disabled:
                    component.OnDisabled();
                    break;
                case Hook.Destroyed:
                    component.OnDestroyed();
                    break;
                default:
                    break;
            }
        }
        catch (Exception e)
        {
            ReportHookFailure(component, hook.ToString(), e);
        }
    }

    /// <summary>Runs a callback owned by a component (delayed calls, tween callbacks), logging a failure.</summary>
    public void Invoke(Component? owner, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportHookFailure(owner, "callback", e);
        }
    }

    /// <summary>Calls the trigger hook of <paramref name="component"/>, logging a failure.</summary>
    public void CallTriggerEntered(Component component, Collider other)
    {
        try
        {
            component.OnTriggerEntered(other);
        }
        catch (Exception e)
        {
            ReportHookFailure(component, nameof(Component.OnTriggerEntered), e);
        }
    }

    internal void ReportHookFailure(Component? component, string hook, Exception e)
    {
        var where = component is null ? hook : $"{component.GetType().Name}.{hook} on '{component.SceneObject.Name}'";
        Log.Error($"{where}: {e.GetType().Name}: {e.Message}");
        HookFailures++;
        LastHookFailure = e;
    }

    /// <summary>How many hooks, routines or callbacks have thrown in this run.</summary>
    public int HookFailures { get; private set; }

    public Exception? LastHookFailure { get; private set; }
}
