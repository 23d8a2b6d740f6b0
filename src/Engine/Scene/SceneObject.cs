using System.Numerics;
using Stickmob.Engine.Hosting;

namespace Stickmob.Engine.Scene;

/// <summary>
/// An object in a scene: name, tag, layer, activation, a transform and components.
/// Objects made with the constructor live in the current runtime's active scene;
/// templates (<see cref="CreateTemplate"/>) belong to no runtime and never run,
/// they are only copied.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = [];
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal GameScene? scene;

    public SceneObject(string name = "Object")
        : this(name, Runtime.Current)
    {
        Runtime!.Scenes.ActiveScene.roots.Add(this);
        scene = Runtime.Scenes.ActiveScene;
        activeInHierarchy = true;
    }

    private SceneObject(string name, Runtime? runtime)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The running game this object belongs to; none for a template.</summary>
    public Runtime? Runtime { get; internal set; }

    public bool IsTemplate => Runtime is null;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    /// <summary>The scene this object's root lives in; none for a template.</summary>
    public GameScene? Scene => Transform.Root.SceneObject.scene;

    public IReadOnlyList<Component> Components => components;

    /// <summary>A detached object outside every runtime, for content to build templates from.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        if (IsTemplate)
        {
            return;
        }

        var parentActive = Transform.Parent is null ? scene is not null : Transform.Parent.SceneObject.activeInHierarchy;
        if (!parentActive)
        {
            return;
        }

        if (value)
        {
            Lifecycle.Activate(this);
        }
        else
        {
            Lifecycle.Deactivate(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }

        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        }

        component.SceneObject = this;
        component.hooks = HookMasks.Of(component.GetType());
        components.Add(component);
        if (!IsTemplate && activeInHierarchy)
        {
            Lifecycle.CreateAndEnable(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>First match on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All matches on this object and its descendants, depth first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        foreach (var component in components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in Transform.children)
        {
            child.SceneObject.CollectInChildren(found, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Deep copy of <paramref name="original"/> (objects, components and their authored fields;
    /// references inside the tree point into the copy) placed under <paramref name="parent"/>
    /// or at the root of the active scene. Active components are created and enabled object
    /// by object in hierarchy order before this returns.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPosition = false)
    {
        var runtime = parent?.SceneObject.Runtime ?? Runtime.Current;
        var copy = TemplateCopier.Copy(original);
        Place(copy, runtime, parent, keepWorldPosition ? original.Transform : null);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var runtime = parent?.SceneObject.Runtime ?? Runtime.Current;
        var copy = TemplateCopier.Copy(original);
        copy.Transform.SetLocal(position, rotation, copy.Transform.LocalScale);
        Place(copy, runtime, null, null);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, true);
        }

        return copy;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        var index = original.SceneObject.components.IndexOf(original);
        return (T)copy.components[index];
    }

    private static void Place(SceneObject copy, Runtime runtime, Transform? parent, Transform? worldFrom)
    {
        Lifecycle.AdoptTree(copy, runtime);
        if (worldFrom is not null)
        {
            copy.Transform.SetLocal(worldFrom.Position, worldFrom.Rotation, copy.Transform.LocalScale);
        }

        if (parent is null)
        {
            runtime.Scenes.ActiveScene.roots.Add(copy);
            copy.scene = runtime.Scenes.ActiveScene;
        }
        else
        {
            copy.Transform.AttachQuietly(parent, worldFrom is not null);
        }

        var parentActive = parent is null || parent.SceneObject.activeInHierarchy;
        if (parentActive && copy.activeSelf)
        {
            Lifecycle.Activate(copy);
        }
    }

    /// <summary>
    /// Destroys an object (with its children) or a single component at once: disabled hooks,
    /// then destroyed hooks, run before this returns; afterwards it compares equal to none.
    /// </summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case SceneObject obj when !obj.IsDestroyed:
                Lifecycle.DestroyObject(obj);
                break;
            case Component component when !component.IsDestroyed:
                Lifecycle.DestroyComponent(component);
                break;
            default:
                break;
        }
    }

    public override string ToString() => Name;
}
