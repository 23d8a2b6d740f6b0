/*
 * Turns state entries into screen changes and button presses into calls on the level, upgrade and
 * state code. OnCreated subscribes to the level event and to the entered events of five states,
 * whose handlers all go through ChangeUI. Most buttons that set a state leave the screen to that
 * state's entered event. The states must be constructed before OnCreated runs, because their
 * Instance properties throw until then, and OnDestroyed has to mirror the subscriptions.
 */
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using Tarnwick.Core.Level;
using Tarnwick.Core.States;

namespace Tarnwick.Core.UI;

/// <summary>
/// The screens: one root per state shown at a time, the level title labels, the tutorial hint
/// and the buttons' operations. Screens change when a state is entered, at the next frame after
/// the change; only resuming shows the gameplay screen at once. The five roots must be
/// inactive in the template: a screen change hides only the root it showed itself.
/// </summary>
public sealed class UITemplate : Component
{
    public SceneObject? mainMenuParent;

    public SceneObject? gameplayParent;

    public SceneObject? failParent;

    public SceneObject? successParent;

    public SceneObject? pauseParent;

    /// <summary>A layer shown in every state.</summary>
    public SceneObject? defaultParent;

    public List<TextLabel> levelTexts = [];

    public List<TutorialReference> tutorialReferences = [];

    public TextLabel? currentIncomeRateLevelText;

    public TextLabel? currentIncomeRateCostText;

    public SceneObject? incraseRateButton;

    public TextLabel? currentStartCountLevelText;

    public TextLabel? currentStartCountCostText;

    public SceneObject? startCountButton;

    public TextLabel? bossSelectText;

    public SceneObject? bossSelectTextParent;

    /// <summary>
    /// The root ChangeUI showed last, or null before the first change; it is the only one the next
    /// change hides.
    /// </summary>
    private SceneObject? _lastLoadedUI;

    /// <summary>
    /// Looked up on each use rather than cached. The property shares its name with the type, and C#
    /// resolves Require here to the type's static method.
    /// </summary>
    private static LevelBrain LevelBrain => LevelBrain.Require(nameof(UITemplate));

    public void StartLevelButton() => LevelBrain.StartLevel();

    public void PauseButton() => Game.SetState(PauseState.Instance);

    public void ResumeButton()
    {
        Game.SetState(GamePlayState.Instance);
        // Gameplay_OnEntered comes only with the next Execute, so the screen is switched here;
        // OnGameplay then runs ChangeUI again with the same root.
        ChangeUI(gameplayParent);
    }

    public void NextLevelButton()
    {
        LevelBrain.LoadNextLevel();
        Game.SetState(MainMenuState.Instance);
    }

    public void RestartButton(bool useUI)
    {
        if (useUI)
        {
            // The state is set before the level reloads, the reverse of NextLevelButton. Without
            // useUI no state is set here.
            Game.SetState(MainMenuState.Instance);
            LevelBrain.LoadSameLevel(true, false);
        }
        else
        {
            LevelBrain.LoadSameLevel(true, true);
        }
    }

    public void UpgradeStartCount() => UpgradeBrain.Require(nameof(UITemplate)).UpgradeStartCount();

    public void UpgradeIncraseRate() => UpgradeBrain.Require(nameof(UITemplate)).UpgradeIncraseRate();

    /// <summary>Bound to the sound toggle; the game has no sound it switches.</summary>
    public void ToggleAudio(bool isEnable)
    {
    }

    protected override void OnCreated()
    {
        LevelBrain.OnLevelInitialized += SetLevelTexts;
        MainMenuState.Instance.MainMenu_OnEntered += OnMainMenu;
        GamePlayState.Instance.Gameplay_OnEntered += OnGameplay;
        PauseState.Instance.Pause_OnEntered += OnPause;
        LevelSuccessState.Instance.LevelSuccess_OnEntered += OnSuccess;
        LevelFailedState.Instance.LevelFailed_OnEntered += OnFail;
        ShowTutorial();
        defaultParent?.SetActive(true);
    }

    // The level spawned at boot may have been initialised before this template subscribed.
    protected override void OnFirstFrame() => SetLevelTexts();

    /// <summary>
    /// The state objects belong to the game run, not to this template, so a handler left subscribed
    /// would keep the destroyed template alive and be called on it. Add a line here for every
    /// subscription added in OnCreated.
    /// </summary>
    protected override void OnDestroyed()
    {
        LevelBrain.OnLevelInitialized -= SetLevelTexts;
        MainMenuState.Instance.MainMenu_OnEntered -= OnMainMenu;
        GamePlayState.Instance.Gameplay_OnEntered -= OnGameplay;
        PauseState.Instance.Pause_OnEntered -= OnPause;
        LevelSuccessState.Instance.LevelSuccess_OnEntered -= OnSuccess;
        LevelFailedState.Instance.LevelFailed_OnEntered -= OnFail;
    }

    private static GameBrain Game => GameBrain.Require(nameof(UITemplate));

    /// <summary>
    /// Shows the first hint whose type matches the settings. Missing settings or a missing entry
    /// throws, which also stops OnCreated before it activates defaultParent; an entry without an
    /// object is just skipped.
    /// </summary>
    private void ShowTutorial()
    {
        var settings = GlobalSettingsHolder.UISettings ?? throw new NullReferenceException("[UITemplate] UI Settings not found in the resource folder");
        var hint = tutorialReferences.Find(t => t.tutorialType == settings.TutorialType)
            ?? throw new NullReferenceException("[UITemplate] No tutorial hint for tutorial type : " + settings.TutorialType);
        hint.tutorialObject?.SetActive(true);
    }

    private void SetLevelTexts()
    {
        var level = LevelBrain.currentLevel ?? throw new NullReferenceException("[UITemplate] No current level to title");
        // Only the Name type adds a prefix: a levelName of "7" gives "Level 7", while Bonus shows
        // "7" as it stands. Id ignores levelName and takes the text from PrefsBrain. A new enum
        // member needs a case here or it throws.
        var title = level.levelNameType switch
        {
            Enum_LevelType.Id => PrefsBrain.Require(nameof(UITemplate)).LevelNumberText,
            Enum_LevelType.Bonus => level.levelName,
            Enum_LevelType.Name => "Level " + level.levelName,
            _ => throw new ArgumentOutOfRangeException(nameof(level.levelNameType), level.levelNameType, "[UITemplate] Unknown level name type. Level : " + level.levelName),
        };
        foreach (var label in levelTexts)
        {
            label.text = title;
        }
    }

    private void ChangeUI(SceneObject? newUI)
    {
        // Checked before anything is hidden, so a missing root leaves the previous screen up.
        if (newUI == null)
        {
            throw new NullReferenceException("[UITemplate] A screen root is not set in the template");
        }

        // When newUI is already the shown root, it is switched off here and on again below.
        if (_lastLoadedUI != null)
        {
            _lastLoadedUI.SetActive(false);
        }

        _lastLoadedUI = newUI;
        newUI.SetActive(true);
    }

    private void OnMainMenu() => ChangeUI(mainMenuParent);

    private void OnGameplay() => ChangeUI(gameplayParent);

    private void OnPause() => ChangeUI(pauseParent);

    private void OnSuccess() => ChangeUI(successParent);

    private void OnFail() => ChangeUI(failParent);
}
