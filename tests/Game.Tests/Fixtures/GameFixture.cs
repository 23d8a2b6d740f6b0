/*
 * Builds a small game in memory for tests: a runtime with its headless host, memory sinks for the
 * log and analytics, and a resource folder filled with settings, levels and pool data. The
 * constructor registers the content, Boot assembles the scene as a template and instantiates it,
 * which creates the services, and Start runs the first frame as well. The analytics sink and
 * resource folder are set through static members, so a new fixture takes over from the one before.
 * SceneExtras and Missing are read while the scene is built, so later changes to them have no
 * effect on it.
 */
using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using Stickmob.Game.Analytics;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.Sounds;
using Tarnwick.Core.UI;

namespace Stickmob.Game.Tests.Fixtures;

/// <summary>
/// A small gameplay scene with every framework service, a screen template with five screen roots, three tiny levels
/// ("Level A", "Level B", "Level C", all numbered by id), pool data for every pool, run headless
/// at 1/60 s. Change the content before <see cref="Boot"/>; the scene is built then.
/// </summary>
internal sealed class GameFixture
{
    public GameFixture(int seed = 1)
    {
        Runtime = new Runtime(seed);
        Host = new HeadlessHost(Runtime);
        // The existing sinks give way to the memory sink, which is where Errors reads from.
        Runtime.Log.ClearSinks();
        Runtime.Log.AddSink(Log);
        GameAnalytics.Sink = Reports;
        ResourceFolder.Current = Resources;
        Resources.Add("Level Settings", LevelSettings);
        Resources.Add("UI Settings", UISettings);
        Resources.Add("Global Settings", new GlobalSettings());
        foreach (var name in new[] { "Level A", "Level B", "Level C" })
        {
            LevelSettings.Levels.Add(MakeLevel(name, Enum_LevelType.Id));
        }

        // Each pool's data is registered under the folder prefix plus its enum name, so the card
        // pool's key ends in Card. PoolDatas holds the same object, so a test can alter it there
        // before the boot without registering it again.
        foreach (var pool in Enum.GetValues<Enum_PoolObject>())
        {
            var data = new PoolObjectData { poolName = pool.ToString(), templateObject = PooledTemplate(pool.ToString()) };
            PoolDatas[pool] = data;
            Resources.Add(PoolBrain.DataFolder + pool, data);
        }
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public MemoryAnalytics Reports { get; } = new();

    public MemoryResourceFolder Resources { get; } = new();

    public LevelSettings LevelSettings { get; } = new();

    public List<LevelData> Levels => LevelSettings.Levels;

    public UISettings UISettings { get; } = new() { TutorialType = Enum_Tutorials.Swerve };

    public Dictionary<Enum_PoolObject, PoolObjectData> PoolDatas { get; } = [];

    /// <summary>
    /// Kept with the runtime, so the probes of another game write to a journal of their own.
    /// </summary>
    public List<string> Journal => Runtime.Statics<Journal>().Lines;

    /// <summary>Objects put into the scene before the game brain boots it (a camera, the game's own services).</summary>
    public List<SceneObject> SceneExtras { get; } = [];

    /// <summary>Services left out of the scene.</summary>
    public HashSet<Type> Missing { get; } = [];

    /// <summary>
    /// Null until Boot has run, despite its type.
    /// </summary>
    public SceneObject Scene { get; private set; } = null!;

    /// <summary>
    /// This and the shortcuts below go through static instances, which are there once Boot has
    /// created the services. A service listed in Missing has none, and the null-forgiving operator
    /// only quiets the compiler about it.
    /// </summary>
    public GameBrain Game => GameBrain.Instance!;

    public LevelBrain Level => LevelBrain.Instance!;

    public PoolBrain Pool => PoolBrain.Instance!;

    public PrefsBrain Prefs => PrefsBrain.Instance!;

    public SoundBrain Sound => SoundBrain.Instance!;

    public UITemplate Screens => UIBrain.Instance!.currentTemplate!;

    /// <summary>
    /// Wraps a template that carries a LevelProbe, so a level made from it leaves its creation,
    /// initialization and destruction in the journal.
    /// </summary>
    public static LevelData MakeLevel(string name, Enum_LevelType type, bool useNavmesh = false)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<LevelProbe>();
        return new LevelData { levelName = name, levelNameType = type, templateObject = template, useNavmesh = useNavmesh };
    }

    /// <summary>
    /// The key is the folder prefix plus the number of sounds so far in two digits: the first sound
    /// gets 00, the second 01. Keys therefore differ and sort in the order of adding, up to 99.
    /// </summary>
    public void AddSound(SoundData sound) =>
        Resources.Add($"{SoundBrain.DataFolder}{Resources.LoadAll<SoundData>(SoundBrain.DataFolder).Count:D2}", sound);

    /// <summary>Builds the gameplay scene; its services boot as they are created. No frame has run yet.</summary>
    public GameFixture Boot()
    {
        Scene = SceneObject.Instantiate(SceneTemplate());
        return this;
    }

    /// <summary>Boots and runs the first frame: the main menu is entered.</summary>
    public GameFixture Start()
    {
        Boot();
        Host.Step();
        return this;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>
    /// The yaw of 0.5 and the scale of 2 differ from an untouched transform, so a test can tell
    /// whether a pooled object has its template's rotation and scale.
    /// </summary>
    private static SceneObject PooledTemplate(string name)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<PoolProbe>();
        template.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        template.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        return template;
    }

    private SceneObject SceneTemplate()
    {
        var scene = SceneObject.CreateTemplate("SampleScene");
        Service<EventBrain>(scene);
        Service<PrefsBrain>(scene);
        Service<LevelBrain>(scene);
        Service<PoolBrain>(scene);
        Service<SoundBrain>(scene);
        var ui = Service<UIBrain>(scene);
        // Without the UI brain there is nothing to hold the screens, so the scene then gets no
        // canvas at all.
        if (ui is not null)
        {
            ui.currentTemplate = ScreenTemplate(scene);
        }

        foreach (var extra in SceneExtras)
        {
            extra.Transform.SetParent(scene.Transform, false);
        }

        // Last, so the services it boots are all live when it is created.
        Service<GameBrain>(scene);
        return scene;
    }

    /// <summary>
    /// Adds a child named after the type with that one component on it. A type listed in Missing
    /// gives null and adds nothing, so callers that use the result must check it.
    /// </summary>
    private T? Service<T>(SceneObject scene) where T : Component, new()
    {
        if (Missing.Contains(typeof(T)))
        {
            return null;
        }

        var obj = SceneObject.CreateTemplate(typeof(T).Name);
        obj.Transform.SetParent(scene.Transform, false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Builds the canvas under the scene. The five state screens carry a ShownProbe, while the
    /// default root and the hints, one for each tutorial type, are plain roots.
    /// </summary>
    private static UITemplate ScreenTemplate(SceneObject scene)
    {
        var canvas = SceneObject.CreateTemplate("Canvas");
        canvas.Transform.SetParent(scene.Transform, false);
        var screens = canvas.AddComponent<UITemplate>();
        screens.mainMenuParent = Screen(canvas, "MainMenu");
        screens.gameplayParent = Screen(canvas, "Gameplay");
        screens.failParent = Screen(canvas, "Fail");
        screens.successParent = Screen(canvas, "Success");
        screens.pauseParent = Screen(canvas, "Pause");
        screens.defaultParent = Root(canvas, "Default");
        foreach (var tutorial in Enum.GetValues<Enum_Tutorials>())
        {
            screens.tutorialReferences.Add(new TutorialReference { tutorialType = tutorial, tutorialObject = Root(canvas, "Hint " + tutorial) });
        }

        // Two labels, so a test can tell an update of the whole list from an update of the first
        // label alone.
        for (var i = 0; i < 2; i++)
        {
            var label = SceneObject.CreateTemplate("LevelText" + i);
            label.Transform.SetParent(screens.mainMenuParent.Transform, false);
            screens.levelTexts.Add(label.AddComponent<TextLabel>());
        }

        return screens;
    }

    private static SceneObject Screen(SceneObject canvas, string name)
    {
        var root = Root(canvas, name);
        root.AddComponent<ShownProbe>();
        return root;
    }

    private static SceneObject Root(SceneObject canvas, string name)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Transform.SetParent(canvas.Transform, false);
        // Hidden from the start, so a root found active later was switched on by the game.
        root.SetActive(false);
        return root;
    }
}
