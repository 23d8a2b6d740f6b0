using Stickmob.Engine.Input;
using Stickmob.Engine.Scene;
using Tarnwick.Core.States;

namespace Tarnwick.Core.UI;

/// <summary>
/// Esc as a desktop player expects it: during play it pauses, in the pause screen it resumes,
/// and on the main menu it asks whether to quit (Esc again keeps playing). Sits beside the
/// screen template it drives.
/// </summary>
public sealed class QuitPrompt : Component
{
    /// <summary>The "quit?" dialog, inactive in the template.</summary>
    public SceneObject? prompt;

    private UITemplate? screens;

    public bool IsShown => prompt != null && prompt.ActiveSelf;

    public void AskToQuit() => prompt?.SetActive(true);

    public void StayButton() => prompt?.SetActive(false);

    public void QuitButton() => GameExit.Request();

    protected override void OnCreated()
    {
        screens = GetComponent<UITemplate>() ?? throw new NullReferenceException("[QuitPrompt] needs the UITemplate on its object");
        MainMenuState.Instance.MainMenu_OnExited += StayButton;
    }

    protected override void OnDestroyed() => MainMenuState.Instance.MainMenu_OnExited -= StayButton;

    protected override void OnFrame()
    {
        if (!Runtime.Input.IsKeyPressed(Key.Escape))
        {
            return;
        }

        if (IsShown)
        {
            StayButton();
            return;
        }

        switch (GameBrain.Instance?.StateBrain._currentState)
        {
            case MainMenuState:
                AskToQuit();
                break;
            case GamePlayState:
                screens!.PauseButton();
                break;
            case PauseState:
                screens!.ResumeButton();
                break;
        }
    }
}
