using System.Diagnostics;
using Stickmob.Engine.Content;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Storage;
using Stickmob.Game.Analytics;
using Tarnwick.Core.States;

namespace Tarnwick.Core.Loading;

/// <summary>
/// The whole game without a window, booted from its content the way the window boots it: the
/// loading scene, its bar, then the gameplay scene up to the main menu. Frames are fixed and
/// the loading bar waits for the background read, so a seeded run is the same every time.
/// The log goes to <see cref="Log"/>; progress stays in memory unless a store is given.
/// </summary>
public sealed class HeadlessGame
{
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(30);

    public HeadlessGame(int? seed = null, PreferenceStore? preferences = null, IAnalytics? analytics = null, ContentLibrary? content = null, float frameTime = 1f / 60f)
    {
        Runtime = new Runtime(seed);
        Runtime.Log.ClearSinks();
        Runtime.Log.AddSink(Log);
        if (preferences is not null)
        {
            Runtime.Preferences = preferences;
        }

        Host = new HeadlessHost(Runtime, frameTime);
        GameAnalytics.Sink = analytics ?? NoAnalytics.Instance;
        Content = content ?? GameBoot.SharedContent;
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public ContentLibrary Content { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>True from the first frame of the main menu until another state is set.</summary>
    public bool InMainMenu => CurrentState is MainMenuState;

    /// <summary>The game's current state, or none before the gameplay scene has booted.</summary>
    public State? CurrentState
    {
        get
        {
            Runtime.MakeCurrent();
            return GameBrain.Instance?.StateBrain._currentState;
        }
    }

    /// <summary>Loads the loading scene and runs frames until the main menu is shown; <paramref name="level"/> starts at that place of the play order.</summary>
    /// <exception cref="ContentException">The content is broken; the message names the file.</exception>
    /// <exception cref="TimeoutException">The main menu did not come up.</exception>
    public HeadlessGame Boot(int? level = null, float maxSeconds = 10f)
    {
        GameBoot.Start(Runtime, Content, level);
        var frames = (int)MathF.Ceiling(maxSeconds / Host.FrameTime);
        for (var i = 0; i < frames && !InMainMenu; i++)
        {
            WaitForRead();
            Host.Step();
        }

        if (!InMainMenu)
        {
            var errors = string.Join("; ", Log.Messages(LogLevel.Error));
            throw new TimeoutException($"the game did not reach its main menu within {maxSeconds} s{(errors.Length > 0 ? ": " + errors : "")}");
        }

        return this;
    }

    // The bar's pace depends on how far the background read has come; waiting for it keeps frames reproducible.
    private void WaitForRead()
    {
        if (Runtime.Scenes.FindFirst<SceneLoader>()?.Operation is not { } load)
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        while (!load.IsDone && load.Progress < Stickmob.Engine.Scene.SceneLoad.HeldProgress)
        {
            if (clock.Elapsed > ReadLimit)
            {
                throw new TimeoutException($"the scene '{load.SceneName}' was not read within {ReadLimit.TotalSeconds} s");
            }

            Thread.Sleep(1);
        }

        if (load.Error is { } error)
        {
            throw error;
        }
    }
}
