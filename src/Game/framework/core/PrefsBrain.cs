using Tarnwick.Helpers;

namespace Tarnwick.Core;

/// <summary>The persisted level progress: which entry of the level list is current, and the level number the player sees.</summary>
public sealed class PrefsBrain : Singleton<PrefsBrain>
{
    internal const string KEY_LEVELINDEX = "levelindex";
    internal const string KEY_LEVELNUM = "levelnum";

    /// <summary>0-based position in the level list; 0 on a fresh install.</summary>
    public int LevelIndex
    {
        get => Runtime.Preferences.GetInt(KEY_LEVELINDEX, 0);
        set => Save(KEY_LEVELINDEX, value);
    }

    /// <summary>1-based level number; 1 on a fresh install, and it never wraps.</summary>
    public int LevelNumber
    {
        get => Runtime.Preferences.GetInt(KEY_LEVELNUM, 1);
        set => Save(KEY_LEVELNUM, value);
    }

    /// <summary>The level number as the player sees it and the reports carry it.</summary>
    public string LevelNumberText => LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A crash right after "next level" must not cost the level reached.
    private void Save(string key, int value)
    {
        Runtime.Preferences.SetInt(key, value);
        Runtime.Preferences.Flush();
    }
}
