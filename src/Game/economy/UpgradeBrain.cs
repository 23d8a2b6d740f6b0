using System.Globalization;
using Stickmob.Engine.UI;
using Tarnwick.Core.States;
using Tarnwick.Core.UI;
using Tarnwick.Helpers;

/// <summary>
/// The two permanent upgrades: the player crowd's start count and the income rate per
/// surviving member, each with its own level; the next step's price comes from one shared
/// table indexed by that level. All four values persist. The main menu's veils cover an
/// upgrade exactly while the balance cannot pay for it.
/// </summary>
public sealed class UpgradeBrain : Singleton<UpgradeBrain>
{
    private const float IncraseRateStep = 0.15f;

    public float currentIncraseRate;

    public int maxIncraseRateLevel;

    [Stickmob.Engine.Scene.Authored]
    internal int currentIncraseRateLevel;

    [Stickmob.Engine.Scene.Authored]
    internal float currentIncraseRateCost;

    public int currentStartCount;

    public int maxStartCountLevel;

    [Stickmob.Engine.Scene.Authored]
    internal int currentStartCountLevel;

    [Stickmob.Engine.Scene.Authored]
    internal float currentStartCountCost;

    /// <summary>The player crowd of the loaded level; it enters itself here when it spawns its starting members.</summary>
    [Stickmob.Engine.Scene.NotCopied]
    public CrowdManager? playerCrowd;

    // Index 8 is lower than index 7 on purpose: stored levels and costs rely on the table as it is.
    private readonly int[] prices = [60, 90, 110, 140, 164, 190, 210, 240, 164, 256, 320, 360, 400, 430, 460];

    public int CurrentIncraseRateLevel => currentIncraseRateLevel;

    public float CurrentIncraseRateCost => currentIncraseRateCost;

    public int CurrentStartCountLevel => currentStartCountLevel;

    public float CurrentStartCountCost => currentStartCountCost;

    public void UpgradeIncraseRate()
    {
        if (currentIncraseRateLevel >= maxIncraseRateLevel || !CanPay(currentIncraseRateCost))
        {
            return;
        }

        Money.EditMoney(-currentIncraseRateCost);
        currentIncraseRate += IncraseRateStep;
        currentIncraseRateLevel++;
        currentIncraseRateCost = PriceAt(currentIncraseRateLevel, "incraseRateLevel");
        SetIncraseRateUI();
        CheckMoney();
        SaveDatas();
    }

    public void UpgradeStartCount()
    {
        if (currentStartCountLevel >= maxStartCountLevel || !CanPay(currentStartCountCost))
        {
            return;
        }

        Money.EditMoney(-currentStartCountCost);
        currentStartCount++;
        currentStartCountLevel++;
        currentStartCountCost = PriceAt(currentStartCountLevel, "startCountLevel");

        // Between levels there may be no crowd on screen; the next level spawns the new count anyway.
        if (playerCrowd != null)
        {
            playerCrowd.OnStartCountUpgraded();
        }

        SetStartCountUI();
        CheckMoney();
        SaveDatas();
    }

    protected override void OnCreated()
    {
        var prefs = Runtime.Preferences;
        currentStartCount = prefs.GetInt("startCount", 1);
        currentIncraseRate = prefs.GetFloat("incraseRate", 1f);
        currentStartCountLevel = prefs.GetInt("startCountLevel", 1);
        currentIncraseRateLevel = prefs.GetInt("incraseRateLevel", 1);
        currentStartCountCost = PriceAt(currentStartCountLevel, "startCountLevel");
        currentIncraseRateCost = PriceAt(currentIncraseRateLevel, "incraseRateLevel");
        MainMenuState.Instance.MainMenu_OnEntered += CheckMoney;
        SetIncraseRateUI();
        SetStartCountUI();
    }

    protected override void OnDestroyed() => MainMenuState.Instance.MainMenu_OnEntered -= CheckMoney;

    private static MoneyBrain Money => MoneyBrain.Require(nameof(UpgradeBrain));

    // A scene without screens (the crowd showcase) still reads the start count.
    private static UITemplate? Screens => UIBrain.Instance?.currentTemplate;

    // A balance equal to the price is enough.
    private static bool CanPay(float cost) => Money.currentMoney >= cost;

    private void CheckMoney()
    {
        var screens = Screens;
        if (screens == null)
        {
            return;
        }

        var balance = Money.currentMoney;
        screens.incraseRateButton?.SetActive(balance < currentIncraseRateCost);
        screens.startCountButton?.SetActive(balance < currentStartCountCost);
    }

    private void SaveDatas()
    {
        var prefs = Runtime.Preferences;
        prefs.SetInt("startCount", currentStartCount);
        prefs.SetInt("startCountLevel", currentStartCountLevel);
        prefs.SetFloat("incraseRate", currentIncraseRate);
        prefs.SetInt("incraseRateLevel", currentIncraseRateLevel);
        prefs.Flush();
    }

    private void SetIncraseRateUI() => WriteLevelAndCost(Screens?.currentIncomeRateLevelText, currentIncraseRateLevel, Screens?.currentIncomeRateCostText, currentIncraseRateCost);

    private void SetStartCountUI() => WriteLevelAndCost(Screens?.currentStartCountLevelText, currentStartCountLevel, Screens?.currentStartCountCostText, currentStartCountCost);

    private static void WriteLevelAndCost(TextLabel? levelText, int level, TextLabel? costText, float cost)
    {
        if (levelText != null)
        {
            levelText.text = level.ToString(CultureInfo.InvariantCulture);
        }

        if (costText != null)
        {
            costText.text = cost.ToString(CultureInfo.InvariantCulture);
        }
    }

    private float PriceAt(int level, string key)
    {
        // A level past the table (a maximum authored too high) would crash the boot; price it at the nearest end instead.
        if ((uint)level >= (uint)prices.Length)
        {
            var nearest = Math.Clamp(level, 0, prices.Length - 1);
            Runtime.Log.Warning($"[UpgradeBrain] {key} {level} is outside the price table; using the price of level {nearest}");
            return prices[nearest];
        }

        return prices[level];
    }
}
