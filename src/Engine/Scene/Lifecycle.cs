/*
 * Moves objects and components through creation, enabling, disabling and destruction, calling the
 * hooks on the way. Activate goes through CreateAndEnable to BecomeLive, Deactivate through
 * BecomeDormant, and DestroyObject deactivates a tree before it runs the destroyed hooks. Hooks
 * can re-enter this code, so created, live and activeInHierarchy change before the matching call.
 * Loops that run hooks go by index and read Count each time, as a hook may add components or
 * children.
 */
namespace Stickmob.Engine.Scene;

/// <summary>
/// The activation, deactivation and destruction walks. Every walk is depth first in sibling
/// order (parent before children) and, within an object, in component order.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Marks a freshly copied tree as part of a runtime, before any hook runs.</summary>
    public static void AdoptTree(SceneObject root, Hosting.Runtime runtime)
    {
        root.Runtime = runtime;
        foreach (var child in root.Transform.children)
        {
            AdoptTree(child.SceneObject, runtime);
        }
    }

    public static void Activate(SceneObject obj)
    {
        // An object that is itself switched off keeps its subtree inactive. Parents are not
        // checked, so the caller must know that the parent is active.
        if (!obj.activeSelf || obj.IsDestroyed)
        {
            return;
        }

        obj.activeInHierarchy = true;
        for (var i = 0; i < obj.components.Count; i++)
        {
            var component = obj.components[i];
            // A hook of an earlier component may have deactivated the object, which ends the walk.
            if (!obj.activeInHierarchy)
            {
                return;
            }

            if (!component.IsDestroyed)
            {
                CreateAndEnable(component);
            }
        }

        for (var i = 0; i < obj.Transform.children.Count && obj.activeInHierarchy; i++)
        {
            var child = obj.Transform.children[i].SceneObject;
            if (!child.activeInHierarchy)
            {
                Activate(child);
            }
        }
    }

    public static void CreateAndEnable(Component component)
    {
        if (!component.created)
        {
            // Set first, so a nested activation from OnCreated cannot create the component twice.
            component.created = true;
            var runtime = component.runtime = component.SceneObject.Runtime!;
            runtime.Components.Register(component);
            runtime.Call(component, Hook.Created);
        }

        // OnCreated may have disabled or destroyed the component, deactivated its object or
        // already made it live, so the state is tested afresh.
        if (component.Enabled && !component.live && !component.IsDestroyed && component.SceneObject.activeInHierarchy)
        {
            BecomeLive(component);
        }
    }

    public static void BecomeLive(Component component)
    {
        component.live = true;
        var runtime = component.runtime!;
        if (!component.started)
        {
            // Queued at each enabling until started is set; RunFirstFrame skips the surplus
            // entries.
            runtime.Components.QueueFirstFrame(component);
        }

        runtime.Call(component, Hook.Enabled);
    }

    public static void BecomeDormant(Component component)
    {
        // Cleared first, so setting Enabled to false inside OnDisabled does not call the hook
        // again.
        component.live = false;
        component.runtime!.Call(component, Hook.Disabled);
    }

    public static void Deactivate(SceneObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        obj.activeInHierarchy = false;
        var runtime = obj.Runtime!;
        for (var i = 0; i < obj.components.Count; i++)
        {
            var component = obj.components[i];
            if (component.live)
            {
                BecomeDormant(component);
            }

            // Ends routines but leaves delayed calls, which StopAll cancels in RunDestroyed if the
            // object is being destroyed.
            runtime.Routines.StopRoutinesOf(component);
        }

        for (var i = 0; i < obj.Transform.children.Count; i++)
        {
            Deactivate(obj.Transform.children[i].SceneObject);
        }
    }

    public static void DestroyObject(SceneObject obj)
    {
        if (!obj.IsTemplate)
        {
            Deactivate(obj);
            RunDestroyed(obj);
        }

        obj.Transform.Detach();
        // Marked last: until then the hooks see the tree as alive, and Forget, which ignores
        // destroyed components, can count them off.
        MarkDestroyed(obj);
    }

    public static void DestroyComponent(Component component)
    {
        var runtime = component.SceneObject.Runtime;
        // A template has no runtime, so its component is only removed and marked.
        if (runtime is not null)
        {
            if (component.live)
            {
                BecomeDormant(component);
            }

            runtime.Routines.StopAll(component);
            if (component.created)
            {
                runtime.Call(component, Hook.Destroyed);
            }

            runtime.Components.Forget(component);
        }

        component.SceneObject.components.Remove(component);
        component.IsDestroyed = true;
    }

    private static void RunDestroyed(SceneObject obj)
    {
        var runtime = obj.Runtime!;
        for (var i = 0; i < obj.components.Count; i++)
        {
            var component = obj.components[i];
            runtime.Routines.StopAll(component);
            if (component.created && !component.IsDestroyed)
            {
                runtime.Call(component, Hook.Destroyed);
            }

            runtime.Components.Forget(component);
        }

        for (var i = 0; i < obj.Transform.children.Count; i++)
        {
            RunDestroyed(obj.Transform.children[i].SceneObject);
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.activeInHierarchy = false;
        // No hook runs in this walk, so the lists cannot change under foreach.
        foreach (var component in obj.components)
        {
            component.IsDestroyed = true;
        }

        foreach (var child in obj.Transform.children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }
}
