/*
 * Swaps levels by tearing down the spawned object and building a new one from currentLevel.
 * GameBrain calls InitializeBrain last at boot, after the pools, and the level then waits until
 * StartLevel sets the gameplay state. Restart and advance both go through SetLevel, DestroyLevel
 * and InitializeLevel in that order, so currentLevel already names the new level while the old
 * object is torn down. Progress lives in PrefsBrain, and handlers around each swap are kept per
 * runtime.
 */
using System.Numerics;
using Stickmob.Engine.Scene;
using Stickmob.Game.Analytics;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;
using Tarnwick.Helpers;
using static Tarnwick.Core.EventBrain;

namespace Tarnwick.Core.Level;

/// <summary>
/// Owns the level in the scene: spawns the stored level at boot, starts it, reloads it for a
/// restart and advances through the level list, keeping the persisted index and number in step.
/// </summary>
public sealed class LevelBrain : Singleton<LevelBrain>
{
    private const string KEY_FIRSTLEVELSTARTED = "FirstLevelStarted";

    [NotCopied]
    public LevelData? currentLevel;

    [NotCopied]
    public bool isLevelStarted;

    /// <summary>The spawned copy of the current level's template; pooled objects in use hang under it.</summary>
    [NotCopied]
    public SceneObject? currentLevelObject;

    public static event LevelHandler? OnLevelStarted
    {
        add => Events.started += value;
        remove => Events.started -= value;
    }

    public static event LevelHandler? OnLevelBeforeInitialize
    {
        add => Events.beforeInitialize += value;
        remove => Events.beforeInitialize -= value;
    }

    public static event LevelHandler? OnLevelInitialized
    {
        add => Events.initialized += value;
        remove => Events.initialized -= value;
    }

    public static event LevelHandler? OnLevelBeforeDestroy
    {
        add => Events.beforeDestroy += value;
        remove => Events.beforeDestroy -= value;
    }

    public static event LevelHandler? OnLevelDestroyed
    {
        add => Events.destroyed += value;
        remove => Events.destroyed -= value;
    }

    private static LevelSettings? _LevelSettings => GlobalSettingsHolder.LevelSettings;

    /// <summary>
    /// Handlers belong to whichever runtime is current, so unsubscribing works only while the
    /// runtime used for subscribing is current.
    /// </summary>
    private static LevelEvents Events => Stickmob.Engine.Hosting.Runtime.Current.Statics<LevelEvents>();

    private static PrefsBrain Prefs => PrefsBrain.Require(nameof(LevelBrain));

    public void InitializeBrain() => SpawnAwakeLevel(Prefs.LevelIndex);

    /// <summary>
    /// Repeated calls do nothing until SetLevel clears the flag, so one level reports one start.
    /// </summary>
    public void StartLevel()
    {
        if (isLevelStarted)
        {
            return;
        }

        // The state is set before the flag, so code run inside SetState still sees isLevelStarted
        // as false.
        GameBrain.Require(nameof(LevelBrain)).SetState(GamePlayState.Instance);
        isLevelStarted = true;
        GameAnalytics.Sink.LevelStarted(Prefs.LevelNumberText);
    }

    public void LoadSameLevel(bool loadSameLevel, bool start)
    {
        // Keeps the same level but clears isLevelStarted; otherwise StartLevel below would return
        // early after a played level.
        SetLevel(currentLevel);
        if (loadSameLevel)
        {
            DestroyLevel();
            InitializeLevel();
        }

        if (start)
        {
            StartLevel();
        }

        GameAnalytics.Sink.LevelRestarted(Prefs.LevelNumberText);
    }

    public void LoadNextLevel()
    {
        var next = SetNextLevel();
        if (next is null)
        {
            return;
        }

        // currentLevel is still the finished level here, although SetNextLevel has already saved
        // the new index; calling SetLevel earlier would test the wrong level's type.
        if (currentLevel?.levelNameType == Enum_LevelType.Id)
        {
            Prefs.LevelNumber++;
        }

        SetLevel(next);
        DestroyLevel();
        InitializeLevel();
        GameAnalytics.Sink.FirstLevelStarted(Prefs.LevelNumberText);
    }

    private void SpawnAwakeLevel(int levelId)
    {
        var levels = Levels();
        if (levelId < 0 || levelId >= levels.Count)
        {
            // The list was shortened or the save edited: start over rather than fail to boot.
            Runtime.Log.Warning($"[LevelBrain] Stored level index {levelId} is outside the level list ({levels.Count} levels); starting from index 0");
            levelId = 0;
            Prefs.LevelIndex = 0;
        }

        currentLevel = levels[levelId];
        isLevelStarted = false;
        // Returns at once when no level object has been spawned yet, as at boot.
        DestroyLevel();
        InitializeLevel();
    }

    private void InitializeLevel()
    {
        // Raised before the level is checked or spawned, so handlers run even if a missing
        // template then throws.
        Events.beforeInitialize?.Invoke();
        var level = currentLevel ?? throw new NullReferenceException("[LevelBrain] Level Settings has an empty level entry");
        var template = level.templateObject ?? throw new NullReferenceException("[LevelBrain] Level Template Object is Null. Level : " + level.levelName);
        currentLevelObject = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (level.useNavmesh)
        {
            var navmesh = level.levelNavmesh ?? throw new NullReferenceException("[LevelBrain] Level Navmesh Data is Null. Level : " + level.levelName);
            // Old areas go first, so the previous level's ground does not stay walkable beside the
            // new one.
            Runtime.Agents.RemoveAllWalkableAreas();
            Runtime.Agents.AddWalkableArea(navmesh);
        }

        var prefs = Prefs;
        // Only the key's presence is tested, never its value, so storing 0 is enough to report
        // this once per store.
        if (prefs.LevelNumber == 1 && !Runtime.Preferences.HasKey(KEY_FIRSTLEVELSTARTED))
        {
            Runtime.Preferences.SetInt(KEY_FIRSTLEVELSTARTED, 0);
            Runtime.Preferences.Flush();
            GameAnalytics.Sink.FirstLevelStarted(prefs.LevelNumberText);
        }

        Events.initialized?.Invoke();
    }

    private void DestroyLevel()
    {
        if (currentLevelObject == null)
        {
            return;
        }

        Runtime.Tweens.KillAll();
        var pools = PoolBrain.Require(nameof(LevelBrain));
        // In-use pooled objects hang under the level object, so the pools must deal with them
        // before it is destroyed.
        pools.DestroyAllObjects();
        Events.beforeDestroy?.Invoke();
        SceneObject.Destroy(currentLevelObject);
        pools.TrimIdleObjects();

        // The last fight may have been the biggest yet: the next level should not pay for its room.
        Runtime.TrimExcess();
        Events.destroyed?.Invoke();
    }

    private void SetLevel(LevelData? targetLevel)
    {
        currentLevel = targetLevel;
        isLevelStarted = false;
    }

    /// <summary>
    /// Saves the new index as it picks the level. With three levels, index 1 gives 2; from 2, the
    /// test 3 &lt; 3 fails and play wraps to 0.
    /// </summary>
    private LevelData? SetNextLevel()
    {
        var levels = Levels();
        var prefs = Prefs;
        if (prefs.LevelIndex + 1 < levels.Count)
        {
            prefs.LevelIndex++;
            return levels[prefs.LevelIndex];
        }

        prefs.LevelIndex = 0;
        return levels[0];
    }

    /// <summary>
    /// Throws on a missing or empty list, so callers may read entry 0 without checking.
    /// </summary>
    private static List<LevelData> Levels()
    {
        var settings = _LevelSettings ?? throw new NullReferenceException("[LevelBrain] Level Settings not found in the resource folder");
        return settings.Levels.Count > 0 ? settings.Levels : throw new InvalidOperationException("[LevelBrain] Level Settings has no levels");
    }

    private sealed class LevelEvents
    {
        public LevelHandler? started;
        public LevelHandler? beforeInitialize;
        public LevelHandler? initialized;
        public LevelHandler? beforeDestroy;
        public LevelHandler? destroyed;
    }
}
