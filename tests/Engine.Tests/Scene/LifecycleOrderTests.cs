/*
 * Checks which lifecycle hooks components receive, and in what order, as objects are copied,
 * switched on and off, destroyed and stepped through frames. Template builds a root with two
 * children, each carrying a Probe that writes its hooks into the one journal of the test.
 * Instantiate copies the probes but shares the journal, so entries from the copies arrive in the
 * list the test reads. Tests clear the journal after their setup, so that the comparison covers
 * just the hooks of the action under test.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Scene;

public sealed class LifecycleOrderTests
{
    private readonly Journal journal = [];
    private readonly HeadlessHost host = new(new Runtime(7));

    /// <summary>Template: root(a) with children child(b, inactive?) and child(c).</summary>
    private SceneObject Template(bool childActive)
    {
        var root = SceneObject.CreateTemplate("root");
        AddProbe(root, "root");
        var first = SceneObject.CreateTemplate("first");
        AddProbe(first, "first");
        first.SetActive(childActive);
        first.Transform.SetParent(root.Transform, false);
        var second = SceneObject.CreateTemplate("second");
        AddProbe(second, "second");
        second.Transform.SetParent(root.Transform, false);
        return root;
    }

    private void AddProbe(SceneObject obj, string label)
    {
        // The journal is assigned after AddComponent returns, so a hook run during that call finds
        // it null and goes unrecorded. Copies have the field filled in before their hooks run,
        // which is why their "created" entries do appear.
        var probe = obj.AddComponent<Probe>();
        probe.journal = journal;
        probe.label = label;
    }

    /// <summary>
    /// Creation finishes one object, created then enabled, before it goes on to the next.
    /// Destruction works in two passes: the whole hierarchy is disabled first, and the "destroyed"
    /// hooks follow. A child that was never active got no "created", so destroying it reports
    /// nothing.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "copy active template", ["root:created", "root:enabled", "first:created", "first:enabled", "second:created", "second:enabled"] },
        { "copy with inactive child", ["root:created", "root:enabled", "second:created", "second:enabled"] },
        { "activate inactive child", ["first:created", "first:enabled"] },
        { "deactivate root", ["root:disabled", "first:disabled", "second:disabled"] },
        { "destroy root", ["root:disabled", "first:disabled", "second:disabled", "root:destroyed", "first:destroyed", "second:destroyed"] },
        { "destroy never-activated child", [] },
        { "disable twice, enable twice", ["root:disabled", "root:enabled"] },
        { "reactivate root", ["root:enabled", "first:enabled", "second:enabled"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_hierarchy_order(string action, string[] expected)
    {
        // These three actions need a first child that has never been active, so it is switched off
        // in the template, before the copy is made.
        var copy = SceneObject.Instantiate(Template(childActive: action != "copy with inactive child" && action != "activate inactive child" && action != "destroy never-activated child"));
        var probe = copy.GetComponent<Probe>()!;
        // The copy cases are judged on the hooks of Instantiate itself, so they have to be
        // compared before the journal is cleared.
        if (action.StartsWith("copy", StringComparison.Ordinal))
        {
            Assert.Equal(expected, journal);
            return;
        }

        journal.Clear();
        var first = copy.Transform.GetChild(0).SceneObject;
        switch (action)
        {
            case "activate inactive child":
                first.SetActive(true);
                // The actions are repeated here and in the cases below to show that setting a
                // state already reached runs no hook a second time.
                first.SetActive(true);
                break;
            case "deactivate root":
                copy.SetActive(false);
                copy.SetActive(false);
                break;
            case "destroy root":
                SceneObject.Destroy(copy);
                SceneObject.Destroy(copy);
                break;
            case "destroy never-activated child":
                SceneObject.Destroy(first);
                break;
            case "disable twice, enable twice":
                probe.Enabled = false;
                probe.Enabled = false;
                probe.Enabled = true;
                probe.Enabled = true;
                break;
            case "reactivate root":
                copy.SetActive(false);
                // The "disabled" entries are dropped, leaving just those of the reactivation. The
                // expected list has no "created", because that hook does not run again.
                journal.Clear();
                copy.SetActive(true);
                break;
            default:
                throw new ArgumentException(action);
        }

        Assert.Equal(expected, journal);
    }

    [Fact]
    public void First_frame_runs_once_then_each_frame_follows_the_frame_order()
    {
        SceneObject.Instantiate(Template(childActive: true));
        journal.Clear();
        host.Step();
        // One phase passes over the whole hierarchy before the next begins. No "step" shows up,
        // because 1/60 s has not yet reached 1/50 s.
        Assert.Equal(["root:first", "first:first", "second:first", "root:frame", "first:frame", "second:frame", "root:after", "first:after", "second:after"], journal);
        journal.Clear();

        // The second 1/60 s frame makes the first 1/50 s physics step due.
        host.Step();
        Assert.Equal(["root:step", "first:step", "second:step", "root:frame", "first:frame", "second:frame", "root:after", "first:after", "second:after"], journal);
    }

    [Fact]
    public void Disabled_component_gets_no_per_frame_calls_and_keeps_creation_order_when_reenabled()
    {
        var a = new SceneObject("a");
        AddProbe(a, "a");
        var b = new SceneObject("b");
        AddProbe(b, "b");
        host.Step();
        a.GetComponent<Probe>()!.Enabled = false;
        // Disabling wrote "a:disabled" just before this, so the clear removes it and the journal
        // holds the stepped frame alone.
        journal.Clear();
        host.Step();
        Assert.DoesNotContain(journal, j => j.StartsWith("a:", StringComparison.Ordinal) && j != "a:disabled");
        a.GetComponent<Probe>()!.Enabled = true;
        journal.Clear();
        host.Step();
        // The filter leaves out entries of other phases, such as a physics step falling due in
        // this frame. With a still ahead of b, enabling a component again does not move it to the
        // end.
        Assert.Equal(["a:frame", "b:frame"], journal.Where(j => j.EndsWith(":frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Component_added_during_a_frame_is_created_at_once_and_starts_next_frame()
    {
        var template = SceneObject.CreateTemplate("spawned");
        AddProbe(template, "spawned");
        // The spawner carries no Probe, so the journal shows the hooks of the spawned copy alone.
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        spawner.template = template;
        host.Step();
        // The copy is made in the middle of the frame phase, yet gets no "first", "frame" or
        // "after" in that same frame.
        Assert.Equal(["spawned:created", "spawned:enabled"], journal);
        journal.Clear();

        // The physics step of that frame comes before the first-frame slot, so it skips the newcomer.
        host.Step();
        Assert.Equal(["spawned:first", "spawned:frame", "spawned:after"], journal);
        journal.Clear();
        // After three frames 0.05 s have passed, so the step due at 0.04 s falls in this one and
        // reaches the copy, which has had its first frame by now.
        host.Step();
        Assert.Equal(["spawned:step", "spawned:frame", "spawned:after"], journal);
    }

    private sealed class Spawner : Component
    {
        public SceneObject? template;

        protected internal override void OnFrame()
        {
            if (template is not null)
            {
                SceneObject.Instantiate(template);
                // Clearing the field limits the spawner to a single copy; otherwise each later
                // frame would add another.
                template = null;
            }
        }
    }
}
