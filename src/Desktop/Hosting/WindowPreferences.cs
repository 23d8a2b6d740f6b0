using Stickmob.Desktop.Cli;
using Stickmob.Engine.Storage;

namespace Stickmob.Desktop.Hosting;

/// <summary>The window's size and mode as the player left them, kept in the preference store.</summary>
internal static class WindowPreferences
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullscreenKey = "window.fullscreen";

    /// <summary>The remembered windowed size, if a sane one was saved.</summary>
    public static WindowSize? SavedSize(PreferenceStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey))
        {
            return null;
        }

        var text = $"{store.GetInt(WidthKey)}x{store.GetInt(HeightKey)}";
        return WindowSize.TryParse(text, out var size, out _) ? size : null;
    }

    public static bool SavedFullscreen(PreferenceStore store) => store.GetInt(FullscreenKey) == 1;

    public static void Save(PreferenceStore store, WindowSize windowed, bool fullscreen)
    {
        store.SetInt(WidthKey, windowed.Width);
        store.SetInt(HeightKey, windowed.Height);
        store.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        store.Flush();
    }
}
