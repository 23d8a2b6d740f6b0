using System.Globalization;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Stickmob.Engine.UI;
using Tarnwick.Core.Level;
using Tarnwick.Core.States;
using Tarnwick.Helpers;

/// <summary>
/// The player's money: the balance, kept on disk under "money" and shown on the money label,
/// and what the current level has earned, counted up on the success screen. Coins pay in and
/// upgrades pay out, both through <see cref="EditMoney"/>.
/// </summary>
public sealed class MoneyBrain : Singleton<MoneyBrain>
{
    private const string KEY_MONEY = "money";
    private const float CountUpSeconds = 1.5f;

    [NotCopied]
    public float currentMoney;

    public SceneObject? moneyParent;

    public TextLabel? moneyText;

    public TextLabel? levelEarnText;

    public ScoreBoard? scoreboard;

    /// <summary>Every change since the level was initialised: coins in, purchases out.</summary>
    [NotCopied]
    public float totalEarnInLevel;

    private Tween _tweener;

    private readonly Action<float> showEarnings;

    public MoneyBrain() => showEarnings = ShowEarnings;

    /// <summary>Whole coins only, truncated toward zero: 12.45 shows as 12, -0.5 as 0.</summary>
    public static string MoneyText(float value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    public void EditMoney(float change)
    {
        SetMoney(currentMoney + change);
        totalEarnInLevel += change;
        SaveMoney();
    }

    public void EnableUI() => moneyParent?.SetActive(true);

    public void DisableUI() => moneyParent?.SetActive(false);

    protected override void OnCreated()
    {
        SetMoney(Runtime.Preferences.GetFloat(KEY_MONEY, 0f));
        GamePlayState.Instance.Gameplay_OnEntered += DisableUI;
        MainMenuState.Instance.MainMenu_OnEntered += EnableUI;
        LevelSuccessState.Instance.LevelSuccess_OnEntered += OnWinGame;
        LevelSuccessState.Instance.LevelSuccess_OnExited += OnWinExit;
        LevelBrain.OnLevelInitialized += OnLevelChanged;
        FightBrain.OnFightStart += EnableUI;
    }

    protected override void OnDestroyed()
    {
        SaveMoney();
        GamePlayState.Instance.Gameplay_OnEntered -= DisableUI;
        MainMenuState.Instance.MainMenu_OnEntered -= EnableUI;
        LevelSuccessState.Instance.LevelSuccess_OnEntered -= OnWinGame;
        LevelSuccessState.Instance.LevelSuccess_OnExited -= OnWinExit;
        LevelBrain.OnLevelInitialized -= OnLevelChanged;
        FightBrain.OnFightStart -= EnableUI;
    }

    private void SetMoney(float newMoney)
    {
        currentMoney = newMoney;
        if (moneyText != null)
        {
            moneyText.text = MoneyText(newMoney);
        }
    }

    private void SaveMoney()
    {
        Runtime.Preferences.SetFloat(KEY_MONEY, currentMoney);
        Runtime.Preferences.Flush();
    }

    private void OnWinGame()
    {
        Board.SceneObject.SetActive(true);
        // The count-up runs as a share of the earnings so far: after an age's finish walk the last
        // coins can land a frame or two after this screen opens, and they must still be counted.
        _tweener = Tween.Float(0f, 1f, CountUpSeconds, showEarnings).SetEase(Ease.OutSine);
    }

    private void OnWinExit()
    {
        var board = Board;
        board.DisableUI();
        board.SceneObject.SetActive(false);
    }

    private void OnLevelChanged()
    {
        totalEarnInLevel = 0f;
        _tweener.Kill();
    }

    private void ShowEarnings(float share)
    {
        if (levelEarnText != null)
        {
            levelEarnText.text = MoneyText(share * totalEarnInLevel);
        }
    }

    private ScoreBoard Board => scoreboard != null ? scoreboard : throw new NullReferenceException("[MoneyBrain] The ranking board is not set");
}
