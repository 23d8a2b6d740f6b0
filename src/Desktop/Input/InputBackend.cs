using Raylib_cs;
using Stickmob.Engine.Input;

namespace Stickmob.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, touch and keyboard into the game's input before each frame. The
/// left mouse button is the pointer; a first finger on a touch screen is the pointer too. A
/// click pressed and released between two frames still reaches the game as a press.
/// </summary>
internal static class InputBackend
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly PointerFeed Pointer = new();
    private static readonly bool[] Tapped = new bool[512];
    private static readonly Lazy<PressCounter?> Presses = new(PressCounter.Open);

    public static void Feed(InputState input)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var presses = Presses.Value?.TakePresses() ?? 0;
        Pointer.Feed(input, position, touching || Raylib.IsMouseButtonDown(MouseButton.Left), OverWindow(position) ? presses : 0);
        input.SetTouch(touching ? position : null);
        // A key tapped quicker than a frame is up again by now; the window's queue still has the press.
        Array.Clear(Tapped);
        for (var pressed = Raylib.GetKeyPressed(); pressed > 0; pressed = Raylib.GetKeyPressed())
        {
            if (pressed < Tapped.Length)
            {
                Tapped[pressed] = true;
            }
        }

        foreach (var (key, raylib) in Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(raylib) || Tapped[(int)raylib]);
        }
    }

    // The system counts presses anywhere on the screen; only those with the pointer on the game's
    // window are clicks, including the click that brings the window to the front.
    private static bool OverWindow(System.Numerics.Vector2 position) =>
        Raylib.IsCursorOnScreen() && position.X >= 0 && position.Y >= 0 && position.X < Raylib.GetScreenWidth() && position.Y < Raylib.GetScreenHeight();

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.F1, KeyboardKey.F1), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        };
        for (var i = 0; i < 26; i++)
        {
            keys.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            keys.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        return [.. keys];
    }
}
