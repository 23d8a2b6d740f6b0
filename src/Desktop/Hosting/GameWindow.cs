using Raylib_cs;
using Stickmob.Desktop.Cli;

namespace Stickmob.Desktop.Hosting;

/// <summary>
/// The native window: resizable with a minimum size, vsync, high-DPI aware, borderless
/// fullscreen on F11 or Alt+Enter (the windowed size is kept for the way back), and Esc left to
/// the game. Frame times after the window was away (unfocused, minimised) are clamped so the
/// game does not leap forward on return.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Stickmob";
    private const float ReturnDelta = 1f / 60f;

    private bool away;

    private GameWindow(WindowSize windowed) => WindowedSize = windowed;

    /// <summary>The size to come back to from fullscreen (and to remember).</summary>
    public WindowSize WindowedSize { get; private set; }

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static GameWindow Open(WindowSize size, bool fullscreen, bool antialias = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
        if (antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(size.Width, size.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3 context)");
        }

        Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new GameWindow(size);
        if (fullscreen)
        {
            window.ToggleFullscreen();
        }

        return window;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Handles the window's own keys; call once per frame before the game's input.</summary>
    public void HandleKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleFullscreen();
        }

        if (!Fullscreen && Raylib.IsWindowResized())
        {
            WindowedSize = new WindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public void ToggleFullscreen()
    {
        if (Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(WindowedSize.Width, WindowedSize.Height);
        }
        else
        {
            WindowedSize = new WindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>This frame's seconds, clamped on the first frame back after the window was away.</summary>
    public float FrameDelta()
    {
        var delta = Raylib.GetFrameTime();
        var isAway = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        if (away && !isAway)
        {
            delta = MathF.Min(delta, ReturnDelta);
        }

        away = isAway;
        return delta;
    }

    public void Dispose() => Raylib.CloseWindow();
}
