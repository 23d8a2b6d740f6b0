/*
 * Checks when OnTriggerEntered is called, in what order and how often. Pair and Recorded attach
 * ContactRecorder components that write into one shared log, and Step runs the host once and then
 * adds a bar. Play builds the scene for a named scenario and steps it, after which Trigger_calls
 * compares the joined log with the expected string. The order in which colliders were enabled
 * decides the order of calls, so the order of the setup lines matters. The remaining tests cover
 * deactivation, per-step hooks and failing handlers.
 */
using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Time;

namespace Stickmob.Engine.Tests.Physics;

/// <summary>
/// When trigger calls arrive. Each log entry "x&lt;y" is a call on x's object with y's
/// collider; "|" closes a physics step.
/// </summary>
public sealed class TriggerEnterTests
{
    /// <summary>
    /// Far enough from the pair around the origin that nothing placed here touches it.
    /// </summary>
    private static readonly Vector3 Apart = new(10, 0, 0);

    private readonly List<string> log = [];
    private readonly HeadlessHost host = new(new Runtime(1), Clock.FixedDeltaTime);

    /// <summary>
    /// Read "a&lt;b b&lt;a | | |" as both calls in the first step and none in the next two. The
    /// names are matched by the switch in Play.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "trigger meets trigger", "a<b b<a |" },
        { "trigger meets controller", "a<b b<a |" },
        { "trigger meets solid box", "a<b b<a |" },
        { "two solids never call", "|" },
        { "same side is still delivered", "a<b b<a |" },
        { "both sides die in one contact", "a<b b<a |" },
        { "side deactivated before its turn is skipped", "a<b |" },
        { "staying in contact calls once", "a<b b<a | | |" },
        { "staying in contact while others leave the world calls once", "a<b b<a | | |" },
        { "staying in contact while the world lets go of a big crowd's room calls once", "a<b b<a | | |" },
        { "separating and touching again calls again", "a<b b<a | | a<b b<a |" },
        { "enabled while overlapping calls on the next step", "| b<a a<b |" },
        { "reactivated object touches anew", "a<b b<a | | b<a a<b |" },
        { "colliders of one object never touch", "|" },
        { "inactive object is never touched", "|" },
        { "three-way contact in enable order", "a<b b<a a<c c<a b<c c<b |" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Trigger_calls(string scenario, string expected)
    {
        Play(scenario);
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void Both_members_of_a_touching_pair_end_inactive()
    {
        var (a, b) = Pair(triggerA: true, triggerB: true);
        a.dieOnContact = true;
        b.dieOnContact = true;
        Step();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        // Deactivating the objects from inside their own handlers must also have taken both
        // colliders out of the world by the end of the step.
        Assert.Equal(0, host.Runtime.Physics.ColliderCount);
    }

    [Fact]
    public void A_contact_made_by_a_per_step_hook_is_delivered_in_that_same_step()
    {
        var (_, b) = Pair(triggerA: true, triggerB: false);
        // Starts b out of reach, so that the contact can come only from the hook's move.
        b.Transform.Position = Apart;
        b.SceneObject.AddComponent<StepInto>();
        // Uses the host directly, because Step would add a bar and the log could not be empty
        // below.
        host.Step(); // per-step hooks begin after a component's first frame
        Assert.Empty(log);
        // The hook moves b to x = 0.8 and the calls come before the bar, so contacts must be
        // looked for after the hooks have run.
        Step();
        Assert.Equal("a<b b<a |", string.Join(' ', log));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_side_still_gets_its_call()
    {
        var sink = new MemoryLogSink();
        // Existing sinks are removed first, so the expected error goes only to the one in memory.
        host.Runtime.Log.ClearSinks();
        host.Runtime.Log.AddSink(sink);
        var (a, _) = Pair(triggerA: true, triggerB: true);
        // Now a carries both a recorder and a throwing component. The log must still show a<b, and
        // b must still get its own call.
        a.SceneObject.AddComponent<Throws>();
        Step();
        Assert.Equal("a<b b<a |", string.Join(' ', log));
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("Throws.OnTriggerEntered on 'a'", StringComparison.Ordinal));
    }

    private void Play(string scenario)
    {
        switch (scenario)
        {
            case "trigger meets trigger":
            case "both sides die in one contact":
            case "side deactivated before its turn is skipped":
                {
                    var (a, b) = Pair(triggerA: true, triggerB: true);
                    // Here a switches itself off during a<b, yet b<a still follows because b is
                    // active. With killOther, a switches b off instead, and b's call is dropped,
                    // leaving "a<b |".
                    a.dieOnContact = b.dieOnContact = scenario == "both sides die in one contact";
                    a.killOther = scenario == "side deactivated before its turn is skipped";
                    Step();
                    break;
                }

            case "trigger meets controller":
                Recorded(Bodies.Sphere("a", Vector3.Zero, trigger: true));
                Recorded(Bodies.Controller("b", new Vector3(0.8f, 0, 0)));
                Step();
                break;
            case "trigger meets solid box":
                Recorded(Bodies.Sphere("a", Vector3.Zero, trigger: true));
                // The box's near face is at x = 0.4, inside the sphere's radius of 0.5.
                Recorded(Bodies.Box("b", new Vector3(0.9f, 0, 0), Vector3.One));
                Step();
                break;
            case "two solids never call":
                // These overlap just as the trigger pairs do, so the missing calls come from
                // neither side being a trigger.
                Pair(triggerA: false, triggerB: false);
                Step();
                break;
            case "same side is still delivered":
                {
                    var (a, b) = Pair(triggerA: true, triggerB: true);
                    // A shared tag must not filter out the contact.
                    a.SceneObject.Tag = b.SceneObject.Tag = "Player";
                    Step();
                    break;
                }

            case "staying in contact calls once":
                {
                    var (_, b) = Pair(triggerA: true, triggerB: false);
                    Step();
                    // Moves b from 0.8 to 0.9, still under the touching distance of 1, so the
                    // contact continues through a change of position.
                    b.Transform.Position += new Vector3(0.1f, 0, 0);
                    Step();
                    Step();
                    break;
                }

            case "staying in contact while others leave the world calls once":
                {
                    // The two leaving colliders were enabled first, so the pair moves to other places in the world's lists.
                    var early = new[] { Bodies.Sphere("x", Apart, trigger: true), Bodies.Sphere("y", -Apart, trigger: true) };
                    Pair(triggerA: true, triggerB: true);
                    Step();
                    foreach (var collider in early)
                    {
                        collider.Enabled = false;
                    }

                    // A newcomer joins after two have left, again out of everyone's reach, so the
                    // lists change in both directions between steps.
                    Bodies.Sphere("z", Apart * 2f, trigger: true);
                    Step();
                    Step();
                    break;
                }

            case "staying in contact while the world lets go of a big crowd's room calls once":
                {
                    // A pile that touches all over grows every buffer; the pair outlives the trim.
                    var pile = Enumerable.Range(0, 600).Select(i => Bodies.Sphere("pile", Apart * 3f + new Vector3(i % 25, 0, i / 25) * 0.5f, trigger: true)).ToList();
                    // The pair is created after the pile and is the only part with recorders, so
                    // the pile's many contacts leave no trace in the log.
                    var (_, b) = Pair(triggerA: true, triggerB: false);
                    Step();
                    foreach (var collider in pile)
                    {
                        SceneObject.Destroy(collider.SceneObject);
                    }

                    // Comes after the pile is destroyed and before the next step. If trimming lost
                    // the memory of a and b touching, the next step would log a second "a<b b<a".
                    host.Runtime.Physics.TrimExcess();
                    b.Transform.Position += new Vector3(0.1f, 0, 0);
                    Step();
                    Step();
                    break;
                }

            case "separating and touching again calls again":
                {
                    var (_, b) = Pair(triggerA: true, triggerB: false);
                    var at = b.Transform.Position;
                    Step();
                    b.Transform.Position = Apart;
                    // This step lets the world see the two apart. Its empty part of the log shows
                    // that separating makes no call.
                    Step();
                    b.Transform.Position = at;
                    Step();
                    break;
                }

            case "enabled while overlapping calls on the next step":
                {
                    var (a, _) = Pair(triggerA: true, triggerB: false);
                    var collider = a.GetComponent<Collider>()!;
                    // Enabling the collider again later puts it behind b, which is why b<a comes
                    // first in the expected log.
                    collider.Enabled = false;
                    Step();
                    collider.Enabled = true;
                    Step();
                    break;
                }

            case "reactivated object touches anew":
                {
                    var (a, _) = Pair(triggerA: true, triggerB: false);
                    Step();
                    // The whole object goes inactive for one step, which ends the contact. On
                    // return a is behind b in enable order, so the new calls start with b<a.
                    a.SceneObject.SetActive(false);
                    Step();
                    a.SceneObject.SetActive(true);
                    Step();
                    break;
                }

            case "colliders of one object never touch":
                {
                    var a = Recorded(Bodies.Sphere("a", Vector3.Zero, trigger: true));
                    // Both colliders are triggers at the same place, so a call between them would
                    // show up as "a<a".
                    a.SceneObject.AddComponent<BoxCollider>().isTrigger = true;
                    Step();
                    break;
                }

            case "inactive object is never touched":
                {
                    var (_, b) = Pair(triggerA: true, triggerB: true);
                    b.SceneObject.SetActive(false);
                    Step();
                    break;
                }

            case "three-way contact in enable order":
                {
                    // Enabled a, b, c but created c first: delivery follows enabling, not creation.
                    var c = Recorded(Bodies.Sphere("c", new Vector3(0, 0, 0.3f), trigger: true));
                    c.SceneObject.SetActive(false);
                    Pair(triggerA: true, triggerB: true);
                    // Pairs are delivered as a with b, a with c, then b with c, with the earlier
                    // enabled side called first. All three touch: b and c, the furthest apart, are
                    // 0.854 from each other.
                    c.SceneObject.SetActive(true);
                    Step();
                    break;
                }

            default:
                throw new ArgumentException($"unknown scenario '{scenario}'", nameof(scenario));
        }
    }

    /// <summary>
    /// The tuple is evaluated from left to right, so a is created and enabled before b, and the
    /// expected strings rely on that. The centres are 0.8 apart with radii of 0.5, an overlap of
    /// 0.2.
    /// </summary>
    private (ContactRecorder A, ContactRecorder B) Pair(bool triggerA, bool triggerB) =>
        (Recorded(Bodies.Sphere("a", Vector3.Zero, trigger: triggerA)), Recorded(Bodies.Sphere("b", new Vector3(0.8f, 0, 0), trigger: triggerB)));

    private ContactRecorder Recorded(Collider collider)
    {
        var recorder = collider.SceneObject.AddComponent<ContactRecorder>();
        // Replaces the recorder's own list, so that calls on different objects land in one
        // sequence and their order can be compared.
        recorder.log = log;
        return recorder;
    }

    private void Step()
    {
        host.Step();
        // Added after the host has stepped, so the calls of a step stand before its bar.
        log.Add("|");
    }

    private sealed class StepInto : Component
    {
        /// <summary>
        /// Sets a fixed position instead of adding to it, so running on further steps leaves b in
        /// the same place.
        /// </summary>
        protected internal override void OnPhysicsStep() => Transform.Position = new Vector3(0.8f, 0, 0);
    }

    private sealed class Throws : Component
    {
        protected internal override void OnTriggerEntered(Collider other) => throw new InvalidOperationException("boom");
    }
}
