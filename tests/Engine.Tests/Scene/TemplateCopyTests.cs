/*
 * Checks what Instantiate copies, what it redirects and what it shares. Build makes a template
 * with the chain stickman, head, hat, and a Rig whose fields point inside the template, outside
 * it, at a shared asset and at plain data. The tests then compare the copy's Rig with the copy's
 * own hierarchy, change the copy and look back at the template, or search the loaded scenes. The
 * constructor's Runtime has to come first, since the objects and searches work against
 * Runtime.Current.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Scene;

public sealed class TemplateCopyTests
{
    /// <summary>
    /// A plain class, neither component nor shared asset: the copy gets its own instance, and the
    /// object references inside it, even those in the list, are redirected too.
    /// </summary>
    public sealed class Looks
    {
        public SceneObject? hat;
        public List<SceneObject> props = [];
    }

    /// <summary>
    /// The ISharedAsset interface makes a copy keep the same reference instead of getting a
    /// duplicate.
    /// </summary>
    public sealed class Shared : ISharedAsset;

    public sealed class Rig : Component
    {
        public SceneObject? outside;
        public Transform? head;
        public Rig? self;
        public Looks looks = new();
        public List<int> numbers = [];
        public Shared? settings;
        /// <summary>
        /// The attribute marks a private field whose value is expected to reach the copy, as the
        /// check for 9 shows.
        /// </summary>
        [Authored]
        private int secret;
        public int runtimeOnly;

        public int Secret
        {
            get => secret;
            set => secret = value;
        }
    }

    public TemplateCopyTests() => _ = new Runtime(1);

    private static (SceneObject Template, Rig Rig) Build(SceneObject outside, Shared shared)
    {
        var root = SceneObject.CreateTemplate("stickman");
        root.Tag = "Player";
        root.Layer = 3;
        var head = SceneObject.CreateTemplate("head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 2, 0);
        var hat = SceneObject.CreateTemplate("hat");
        hat.Transform.SetParent(head.Transform, false);
        // The hat is off in its own right, so a test can see whether a copy keeps the active state
        // of a nested object.
        hat.SetActive(false);
        var rig = root.AddComponent<Rig>();
        rig.outside = outside;
        rig.head = head.Transform;
        rig.self = rig;
        rig.looks.hat = hat;
        rig.looks.props.Add(hat);
        rig.numbers.Add(1);
        rig.settings = shared;
        rig.Secret = 9;
        return (root, rig);
    }

    [Fact]
    public void References_inside_the_copy_point_into_the_copy()
    {
        var outside = new SceneObject("camera");
        var shared = new Shared();
        var (template, _) = Build(outside, shared);
        var copy = SceneObject.Instantiate(template);
        var rig = copy.GetComponent<Rig>()!;
        var head = copy.Transform.GetChild(0);
        var hat = head.GetChild(0).SceneObject;

        // Head, rig and hat are looked up in the copy's own hierarchy, so these checks fail if a
        // field still points into the template.
        Assert.Same(head, rig.head);
        Assert.Same(rig, rig.self);
        Assert.Same(hat, rig.looks.hat);
        Assert.Same(hat, rig.looks.props[0]);
        // The camera is not part of the copied hierarchy, so the reference to it stays as it was.
        Assert.Same(outside, rig.outside);
        Assert.Same(shared, rig.settings);
        Assert.Equal(9, rig.Secret);
        Assert.Equal(("Player", 3), (copy.Tag, copy.Layer));
        Assert.False(hat.ActiveSelf);
        // The copied root sits at the origin, so the world position of the head equals its local
        // offset.
        Assert.Equal(new Vector3(0, 2, 0), head.Position);
    }

    [Fact]
    public void Changing_a_copy_leaves_the_template_alone()
    {
        var (template, templateRig) = Build(new SceneObject("camera"), new Shared());
        var copy = SceneObject.Instantiate(template);
        var rig = copy.GetComponent<Rig>()!;
        // These edits touch a list, a nested object's list, a transform and an active state; if
        // any of them were shared with the template, a check below would fail.
        rig.numbers.Add(2);
        rig.looks.props.Clear();
        rig.head!.LocalPosition = Vector3.Zero;
        copy.Transform.GetChild(0).GetChild(0).SceneObject.SetActive(true);

        Assert.Equal([1], templateRig.numbers);
        Assert.Single(templateRig.looks.props);
        Assert.Equal(new Vector3(0, 2, 0), template.Transform.GetChild(0).LocalPosition);
        Assert.False(template.Transform.GetChild(0).GetChild(0).SceneObject.ActiveSelf);
        Assert.True(template.IsTemplate);
        // The expression yields the template's rig only if the search returned that one, and null
        // otherwise. Finding the copy's rig therefore passes, and finding the template's fails.
        Assert.Null(Runtime.Current.Scenes.FindFirst<Rig>() == templateRig ? templateRig : null);
    }

    [Fact]
    public void Find_sees_only_active_objects_of_loaded_scenes()
    {
        var (template, _) = Build(new SceneObject("camera"), new Shared());
        // The template already holds a Rig at this point, so null shows that the search passes
        // over templates.
        Assert.Null(Runtime.Current.Scenes.FindFirst<Rig>());
        var copy = SceneObject.Instantiate(template);
        Assert.NotNull(Runtime.Current.Scenes.FindFirst<Rig>());
        copy.SetActive(false);
        Assert.Null(Runtime.Current.Scenes.FindFirst<Rig>());
        // The component still exists on the inactive copy and can be reached from the object
        // itself; it is the scene search that leaves it out.
        Assert.NotNull(copy.GetComponentInChildren<Rig>(includeInactive: true));
        Assert.Empty(Runtime.Current.Scenes.FindAll<Rig>());
    }
}
