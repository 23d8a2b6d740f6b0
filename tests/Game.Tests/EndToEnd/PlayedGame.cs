using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Input;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Storage;
using Stickmob.Engine.UI;
using Stickmob.Game.Analytics;
using Stickmob.Game.Autoplay;
using Tarnwick.Core.Level;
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
        Player = new AutoPlayer(Game.Runtime, CardPolicy.For(AutoplayPolicy.Greedy, seed));
        FightBrain.OnFightEnd += () => Survivors = PlayerCrowd?.Count ?? 0;
    }

    /// <summary>Clicks through the screens and picks cards as a player does, by the pointer alone.</summary>
    public AutoPlayer Player { get; }

    /// <summary>The player's members when the last fight ended: what the finish turns into coins.</summary>
    public int Survivors { get; private set; }

    public CrowdManager? PlayerCrowd
    {
        get
        {
            Game.Runtime.MakeCurrent();
            return LevelBrain.Instance?.currentLevelObject?.GetComponentsInChildren<CrowdManager>(true).FirstOrDefault(c => c.type == PlayerType.Player);
        }
    }

    public float Money
    {
        get
        {
            Game.Runtime.MakeCurrent();
            return MoneyBrain.Instance!.currentMoney;
        }
    }

    public int Stored(string key) => Game.Runtime.Preferences.GetInt(key);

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

    /// <summary>Lets the player play, frame by frame, until <paramref name="done"/>; fails after <paramref name="maxSeconds"/> of game frames.</summary>
    public void PlayUntil(Func<bool> done, string what, float maxSeconds = 300f)
    {
        var frames = (int)(maxSeconds / Game.Host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return;
            }

            Player.Act();
            Game.Host.Step();
        }

        throw new TimeoutException($"{what} did not happen within {maxSeconds} s of play; state {Game.CurrentState?.GetType().Name}");
    }

    /// <summary>Runs frames without touching the pointer until <paramref name="done"/>.</summary>
    public void WaitUntil(Func<bool> done, string what, float maxSeconds = 60f) => Game.Host.RunUntil(done, maxSeconds, what);

    public void Step(int frames = 1) => Game.Host.RunFrames(frames);

    public bool Shown(SceneObject? screen) => screen != null && screen.ActiveInHierarchy;
}
