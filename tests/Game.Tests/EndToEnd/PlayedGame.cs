using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Input;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Storage;
using Stickmob.Engine.UI;
using Stickmob.Game.Analytics;
using Tarnwick.Core.Loading;
using Tarnwick.Core.UI;

namespace Stickmob.Game.Tests.EndToEnd;

/// <summary>
/// The shipped game booted headless to its main menu and played the way a player plays it:
/// clicks on what the screen shows and key presses, through the real input path.
/// </summary>
internal sealed class PlayedGame
{
    public PlayedGame(PreferenceStore? preferences = null, int seed = 1, int? level = null)
    {
        Game = new HeadlessGame(seed, preferences, Reports);
        Game.Boot(level);
    }

    public HeadlessGame Game { get; }

    public MemoryAnalytics Reports { get; } = new();

    public UITemplate Screens
    {
        get
        {
            Game.Runtime.MakeCurrent();
            return UIBrain.Instance!.currentTemplate!;
        }
    }

    public IEnumerable<string> Errors => Game.Log.Messages(LogLevel.Error);

    /// <summary>Clicks the middle of the button at <paramref name="path"/> under the screens ("Pause/Panel/Resume Button"); fails if it is hidden.</summary>
    public void Click(string path)
    {
        var target = Screens.Transform.Find(path) ?? throw new InvalidOperationException($"no '{path}' on the screens");
        var button = target.SceneObject.GetComponent<Button>() ?? throw new InvalidOperationException($"'{path}' is not a button");
        if (!button.IsInteractable)
        {
            throw new InvalidOperationException($"cannot click '{path}': it is not shown or not interactable");
        }

        Game.Host.Click(button.RectTransform.DrawRect.Center);
    }

    public void Press(Key key) => Game.Host.PressKey(key);

    public void Step(int frames = 1) => Game.Host.RunFrames(frames);

    public bool Shown(SceneObject? screen) => screen != null && screen.ActiveInHierarchy;
}
