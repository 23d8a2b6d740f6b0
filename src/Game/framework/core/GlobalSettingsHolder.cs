using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Tarnwick.Core;

/// <summary>
/// The three settings assets, loaded by name from the resource folder on first use. A missing
/// asset yields none and is looked for again on the next access.
/// </summary>
public static class GlobalSettingsHolder
{
    public static GlobalSettings? GlobalSettings => Cached(ref Caches._globalSettings, "Global Settings");

    public static UISettings? UISettings => Cached(ref Caches._uiSettings, "UI Settings");

    public static LevelSettings? LevelSettings => Cached(ref Caches._levelSettings, "Level Settings");

    private static ClassWide Caches => Runtime.Current.Statics<ClassWide>();

    private static T? Cached<T>(ref T? cache, string name) where T : class, ISharedAsset
    {
        cache ??= ResourceFolder.Current.Load<T>(name);
        return cache;
    }

    private sealed class ClassWide
    {
        public GlobalSettings? _globalSettings;
        public UISettings? _uiSettings;
        public LevelSettings? _levelSettings;
    }
}
