using Stickmob.Engine.Content;

namespace Stickmob.Engine.Scene;

/// <summary>
/// A scene loading in the background. Its files are read and parsed off the main thread;
/// the scene replaces the current one at a frame boundary on the main thread once parsing
/// is over and <see cref="AllowActivation"/> is set. Until then <see cref="Progress"/> stays
/// at most 0.9, so a loading bar can tell "ready, waiting to switch" from "switched".
/// </summary>
public sealed class SceneLoad
{
    /// <summary>Where progress stops while the load is unfinished or held back.</summary>
    public const float HeldProgress = 0.9f;

    private float progress;
    private volatile bool allowActivation = true;

    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while reading or held back; 1 once the scene is active.</summary>
    public float Progress => Volatile.Read(ref progress);

    /// <summary>True once the scene is active, or once the load has failed (see <see cref="Error"/>).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether the scene may replace the current one as soon as it is ready; true by default.</summary>
    public bool AllowActivation
    {
        get => allowActivation;
        set => allowActivation = value;
    }

    /// <summary>The new scene, once active.</summary>
    public GameScene? Scene { get; private set; }

    /// <summary>Why the load failed; the old scene then stays.</summary>
    public ContentException? Error { get; private set; }

    internal Task<Dictionary<string, ContentFile>>? Parsing { get; set; }

    internal bool IsReady => Parsing is { IsCompleted: true } && allowActivation;

    internal void Report(float fraction) => Volatile.Write(ref progress, Math.Clamp(fraction, 0f, 1f) * HeldProgress);

    internal void Finish(GameScene scene)
    {
        Scene = scene;
        Volatile.Write(ref progress, 1f);
        IsDone = true;
    }

    internal void Fail(ContentException error)
    {
        Error = error;
        IsDone = true;
    }
}
