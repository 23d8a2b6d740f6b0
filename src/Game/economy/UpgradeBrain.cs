using Tarnwick.Helpers;

/// <summary>
/// The two permanent upgrades: the player crowd's start count and the income rate per
/// surviving member, each with its own level; the next step's price comes from one shared
/// table indexed by that level. All four values persist.
/// </summary>
public sealed class UpgradeBrain : Singleton<UpgradeBrain>
{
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

    protected override void OnCreated()
    {
        var prefs = Runtime.Preferences;
        currentStartCount = prefs.GetInt("startCount", 1);
        currentIncraseRate = prefs.GetFloat("incraseRate", 1f);
        currentStartCountLevel = prefs.GetInt("startCountLevel", 1);
        currentIncraseRateLevel = prefs.GetInt("incraseRateLevel", 1);
        currentStartCountCost = PriceAt(currentStartCountLevel, "startCountLevel");
        currentIncraseRateCost = PriceAt(currentIncraseRateLevel, "incraseRateLevel");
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
