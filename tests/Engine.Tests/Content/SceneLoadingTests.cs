/*
 * Runs scene loads on a headless host, at once and in the background, and checks what happens to
 * the old scene and when the new one takes over. Recorder components write their lifecycle calls
 * into a list kept by the runtime, so the tests can compare exact order. The constructor places
 * one live object, old, which shows whether a switch has happened. Background tests step frames
 * with StepUntil, since the switch takes place inside a step.
 */
using System.Diagnostics;
using Stickmob.Engine.Content;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Content;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// The old object goes completely before anything new is created. Then each object is created
    /// and enabled before the next, parents ahead of children. "hidden" is absent because its
    /// object is inactive and gets neither call.
    /// </summary>
    private static readonly string[] NewSceneOrder =
    [
        "old:disabled", "old:destroyed",
        "camera:created", "camera:enabled", "rig:created", "rig:enabled",
        "board:created", "board:enabled", "slot:created", "slot:enabled",
    ];

    /// <summary>
    /// The scenes list sets the build indices, so SampleScene is 1. Broken and Twice are not
    /// listed, yet can be loaded by name.
    /// </summary>
    private readonly ContentFolder folder = new(
        ("Project.json", """{ "scenes": ["Loading", "SampleScene"] }"""),
        ("Scenes/Loading.json", """{ "objects": [{ "name": "Loader" }] }"""),
        ("Scenes/SampleScene.json", """
            {
              "objects": [
                { "name": "Camera", "components": [{ "type": "Recorder", "fields": { "label": "camera", "partner": { "ref": "Board/Slot" } } }],
                  "children": [{ "name": "Rig", "components": [{ "type": "Recorder", "fields": { "label": "rig" } }] }] },
                { "name": "Hidden", "active": false, "components": [{ "type": "Recorder", "fields": { "label": "hidden" } }] },
                { "template": "Prefabs/Board" },
              ],
            }
            """),
        ("Resources/Prefabs/Board.json", """
            {
              "components": [{ "type": "Recorder", "fields": { "label": "board" } }],
              "children": [{ "name": "Slot", "components": [{ "type": "Recorder", "fields": { "label": "slot", "partner": { "ref": "" } } }] }],
            }
            """),
        ("Scenes/Broken.json", """{ "objects": [{ "components": [{ "type": "Nope" }] }] }"""),
        ("Scenes/Twice.json", """{ "objects": [{ "template": "Prefabs/Board", "name": "A" }, { "template": "Prefabs/Board", "name": "B" }] }"""));

    private readonly HeadlessHost host = new(new Runtime(1));
    private readonly SceneObject old;

    public SceneLoadingTests()
    {
        host.Runtime.Content = folder.Library();
        old = new SceneObject("Old");
        old.AddComponent<Recorder>().label = "old";
        // Drops whatever the setup itself recorded, so the list starts with the calls a load
        // causes.
        Calls.Clear();
    }

    private Recorder.Calls Calls => host.Runtime.Statics<Recorder.Calls>();

    public void Dispose() => folder.Dispose();

    /// <summary>Steps frames until <paramref name="done"/>, checking after each; files are read on another thread, so this waits in real time.</summary>
    private void StepUntil(Func<bool> done, Action check)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // A load that never finishes fails the test after 30 seconds instead of hanging the
            // run.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the background load never got ready");
            host.Step();
            check();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_objects_then_creates_the_new_ones_in_hierarchy_order()
    {
        var scene = host.Runtime.Scenes.Load(1);

        Assert.Equal(["Loading", "SampleScene"], host.Runtime.Scenes.BuildOrder);
        Assert.Equal(NewSceneOrder, Calls);
        // A SceneObject converts to false once destroyed, even though the field still holds the
        // reference.
        Assert.False(old);
        Assert.Equal([scene], host.Runtime.Scenes.LoadedScenes);
        Assert.Same(scene, host.Runtime.Scenes.ActiveScene);
        Assert.Equal(["Camera", "Hidden", "Board"], scene.RootObjects.Select(r => r.Name));
        Assert.False(scene.RootObjects[1].ActiveSelf);
    }

    [Fact]
    public void References_in_a_loaded_scene_point_into_that_scene_copy()
    {
        var first = host.Runtime.Scenes.Load("SampleScene");
        var camera = first.RootObjects[0].GetComponent<Recorder>()!;
        var board = first.RootObjects[2];

        // The ref "Board/Slot" starts at the scene's roots and names an object that comes later in
        // the file, so references can be resolved only once the objects exist.
        Assert.Same(board.Transform.Find("Slot")!.SceneObject.GetComponent<Recorder>(), camera.partner);
        // Inside Board.json the empty ref means the template's own root, which is Board in this
        // scene.
        Assert.Same(board.GetComponent<Recorder>(), camera.partner!.partner);

        var second = host.Runtime.Scenes.Load("SampleScene");
        Assert.NotSame(camera, second.RootObjects[0].GetComponent<Recorder>());
        Assert.False(camera);
    }

    [Fact]
    public void A_held_background_load_reports_at_most_0_9_until_allowed_then_switches_at_the_next_frame()
    {
        var load = host.Runtime.Scenes.LoadInBackground("SampleScene");
        // No frame has been stepped yet, so the load cannot have switched before the hold is set.
        load.AllowActivation = false;

        StepUntil(() => load.Progress >= SceneLoad.HeldProgress, () => Assert.InRange(load.Progress, 0f, SceneLoad.HeldProgress));

        // Extra frames show that a ready but held load stays put, with the old object alive and no
        // lifecycle call made.
        host.RunFrames(30);
        Assert.Equal(SceneLoad.HeldProgress, load.Progress);
        Assert.False(load.IsDone);
        Assert.True(old);
        Assert.Empty(Calls);

        load.AllowActivation = true;
        // Setting the flag alone changes nothing; the switch waits for the next step.
        Assert.Empty(Calls);
        host.Step();

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        // Only the first ten calls are compared, so anything recorded later in the same frame is
        // left out.
        Assert.Equal(NewSceneOrder, Calls.Take(NewSceneOrder.Length));
        Assert.False(old);
        Assert.Same(load.Scene, host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void A_held_load_of_a_scene_naming_one_template_twice_still_reports_ready()
    {
        var load = host.Runtime.Scenes.LoadInBackground("Twice");
        load.AllowActivation = false;

        // A loading bar waits for 0.9 before it allows the switch; short of it, it would wait for ever.
        StepUntil(() => load.Progress >= SceneLoad.HeldProgress, () => { });
        load.AllowActivation = true;
        host.Step();

        Assert.True(load.IsDone);
        Assert.Equal(["A", "B"], host.Runtime.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void A_background_load_of_bad_content_logs_the_error_and_keeps_the_old_scene()
    {
        var log = new MemoryLogSink();
        // Leaves the memory sink as the sole receiver, and Assert.Single below then proves the
        // error is logged once.
        host.Runtime.Log.ClearSinks();
        host.Runtime.Log.AddSink(log);

        var load = host.Runtime.Scenes.LoadInBackground("Broken");
        StepUntil(() => load.IsDone, () => { });

        Assert.Equal(
            "cannot load scene 'Broken': content/Scenes/Broken.json: $.objects[0].components[0].type: expected a registered component type, got \"Nope\"",
            Assert.Single(log.Messages(LogLevel.Error)));
        // The log line puts "cannot load scene 'Broken': " before the message, which is 28
        // characters; the rest must equal the load's own error.
        Assert.Equal(load.Error!.Message, log.Messages(LogLevel.Error).Single()[28..]);
        Assert.True(old);
        // A failed load is done yet stays at 0.9, so a caller must watch IsDone, not wait for a
        // progress of 1.
        Assert.Equal(SceneLoad.HeldProgress, load.Progress);
    }

    [Fact]
    public void A_missing_scene_is_an_error_and_the_old_scene_stays()
    {
        var error = Assert.Throws<ContentException>(() => host.Runtime.Scenes.Load("Nowhere"));

        Assert.Equal("no scene 'Nowhere' in content/Scenes", error.Message);
        Assert.True(old);
        // Two scenes are listed, so 1 is the last valid index and 2 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Scenes.Load(2));
    }
}
