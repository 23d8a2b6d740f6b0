/*
 * Takes parsed GameOptions through a whole windowed run and returns the exit code. Run opens the
 * preferences, builds the scene and only then opens the window, so broken content is reported
 * without one. Loop registers the drawing callback and steps the runtime until a close, exit
 * request, signal, screenshot or frame limit ends it. However Loop leaves, Run shuts the game down
 * and saves the window state before the window and the preferences are disposed.
 */
using System.Numerics;
using Raylib_cs;
using Stickmob.Desktop.Audio;
using Stickmob.Desktop.Cli;
using Stickmob.Desktop.Input;
using Stickmob.Desktop.Rendering;
using Stickmob.Engine.Content;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Storage;
using Stickmob.Game.Analytics;
using Stickmob.Game.Autoplay;
using Tarnwick.Core;
using Tarnwick.Core.Loading;

namespace Stickmob.Desktop.Hosting;

/// <summary>
/// Runs the game in the window in real time: input in, one runtime frame (which draws in its
/// render slot), the screen UI on top, then present. Also takes the screenshot and stops after
/// a frame count when asked.
/// </summary>
internal static class DesktopHost
{
    public const int Failed = 1;

    /// <summary>The game's content, copied beside the executable.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static int Run(GameOptions options)
    {
        if (!Display.Available)
        {
            Console.Error.WriteLine(Display.Missing);
            return DesktopCommandLine.BadArguments;
        }

        using var signals = new ExitSignals();
        var runtime = new Runtime(options.Seed);
        using var preferences = OpenPreferences(options.DataDir, runtime.Log);
        if (preferences.FilePath is { } saves)
        {
            // The reports go beside the saves: the same folder the player or a tester already knows.
            GameAnalytics.Sink = new JsonLinesAnalytics(Path.GetDirectoryName(saves)!, runtime.Log);
        }

        // A run started at a chosen level tries content out: its progress must not replace the player's.
        runtime.Preferences = options.Level is null ? preferences : new PreferenceStore();
        if (!BuildScene(runtime, options))
        {
            return Failed;
        }

        // A typed size wins, then the remembered one, then the default. Remembered fullscreen
        // counts only when no size was typed: --size 1280x720 opens windowed even if the last run
        // ended in fullscreen.
        var size = options.Size ?? WindowPreferences.SavedSize(preferences) ?? WindowSize.Default;
        var fullscreen = options.Fullscreen || (options.Size is null && WindowPreferences.SavedFullscreen(preferences));
        using var window = GameWindow.Open(size, fullscreen);
        try
        {
            return Loop(runtime, window, options, signals);
        }
        finally
        {
            // Runs while the window is still open, since its using disposes it after this block
            // and window.Fullscreen asks raylib for the live state. The window state goes to the
            // opened preferences even when a chosen level gave the runtime a separate store.
            GameBoot.Shutdown(runtime);
            WindowPreferences.Save(preferences, window.WindowedSize, window.Fullscreen);
        }
    }

    private static bool BuildScene(Runtime runtime, GameOptions options)
    {
        try
        {
            var content = GameBoot.OpenContent(ContentFolder);
            if (options.Showcase is null)
            {
                GameBoot.Start(runtime, content, options.Level);
            }
            else
            {
                CrowdShowcase.Build(runtime, options.Age, content);
            }

            return true;
        }
        catch (Exception e) when (e is ContentException or MissingMemberException)
        {
            Console.Error.WriteLine($"stickmob: the game cannot start: {e.Message}");
            return false;
        }
    }

    private static PreferenceStore OpenPreferences(string? dataDir, Log log)
    {
        // Locating the folder is inside the try as well, so a bad path costs the saving and not
        // the run.
        try
        {
            return PreferenceStore.Open(DataFolder.Locate(dataDir), log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"data folder '{dataDir ?? "default"}' cannot be used ({e.Message}); settings will not be saved this time");
            return new PreferenceStore();
        }
    }

    private static int Loop(Runtime runtime, GameWindow window, GameOptions options, ExitSignals signals)
    {
        using var font = new UiFont(Path.Combine(ContentFolder, "Fonts", UiFont.FileName));
        if (!font.Loaded)
        {
            runtime.Log.Warning($"font content/Fonts/{UiFont.FileName} is missing; using the built-in font");
        }

        using var renderer = new SceneRenderer(font, runtime.Log);
        var painter = new UiPainter(font);
        using var audio = new DeviceAudioBackend(ContentFolder, runtime.Log);
        runtime.Audio = audio;
        var set = runtime.Rendering;
        var lighting = runtime.Rendering.Lighting;
        // The callback runs inside runtime.Step, so Step must stay between BeginDrawing and
        // EndDrawing. The UI is painted second to lie over the scene.
        runtime.AddRenderer(() =>
        {
            renderer.Draw(set, lighting, SceneCamera.For(runtime));
            painter.Draw(runtime.UI);
        });

        var cursor = new PointerCursor();
        var frames = 0;
        // The card policy shares --seed with the runtime; without one, the tick count varies its
        // choices between runs.
        var autoplayer = options.Autoplay is { } policy ? new AutoPlayer(runtime, CardPolicy.For(policy, options.Seed ?? Environment.TickCount)) : null;
        while (!window.CloseRequested && !GameExit.Requested && !signals.Requested)
        {
            // The window's keys come first because they may change the size read below; input and
            // the autoplayer's actions must both be in place before Step.
            window.HandleKeys();
            var delta = window.FrameDelta();
            InputBackend.Feed(runtime.Input);
            autoplayer?.Act();
            runtime.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            runtime.Step(delta);
            cursor.Update(runtime.UI);
            audio.Update();
            frames++;
            if (options.Screenshot is { } path && runtime.Clock.Time >= options.ScreenshotAt)
            {
                // Taken after Step has drawn and before EndDrawing swaps the buffers, while the
                // finished frame can still be read.
                var written = Screenshot.Write(path, out var problem);
                Raylib.EndDrawing();
                if (!written)
                {
                    Console.Error.WriteLine(problem);
                    return Failed;
                }

                return 0;
            }

            Raylib.EndDrawing();
            // Checked once the frame is presented, so --frames 1 shows one frame and exits with 0.
            if (options.Frames is { } limit && frames >= limit)
            {
                break;
            }
        }

        return 0;
    }
}
