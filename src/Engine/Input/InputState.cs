using System.Numerics;

namespace Stickmob.Engine.Input;

/// <summary>
/// What the player is doing this frame. A backend (the desktop window, a test script, the
/// autoplay) writes the raw state before the frame; the frame's first step latches it into
/// pressed/released edges. Positions are screen pixels, y growing downward.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] keysPressedFrame = new bool[KeyCount];
    private bool pointerDown;
    private bool pointerPressedLatch;
    private Vector2 pointerRaw;
    private Vector2? touchRaw;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>The first touch's position, if a finger is down.</summary>
    public Vector2? FirstTouch { get; private set; }

    public int TouchCount => FirstTouch is null ? 0 : 1;

    public void SetPointer(Vector2 position, bool down)
    {
        pointerRaw = position;
        if (down && !pointerDown)
        {
            pointerPressedLatch = true;
        }

        pointerDown = down;
    }

    public void SetTouch(Vector2? position) => touchRaw = position;

    public void SetKey(Key key, bool down)
    {
        if (down && !keysDown[(int)key])
        {
            keysPressed[(int)key] = true;
        }

        keysDown[(int)key] = down;
    }

    public bool IsKeyHeld(Key key) => keysHeld[(int)key];

    public bool IsKeyPressed(Key key) => keysPressedFrame[(int)key];

    /// <summary>Turns the raw state into this frame's edges. A press and release between two frames still counts as a press.</summary>
    internal void Latch()
    {
        var wasHeld = PointerHeld;
        PointerPosition = pointerRaw;
        PointerPressedThisFrame = pointerPressedLatch;
        PointerHeld = pointerDown;
        PointerReleasedThisFrame = (wasHeld || pointerPressedLatch) && !pointerDown;
        pointerPressedLatch = false;
        FirstTouch = touchRaw;
        for (var i = 0; i < KeyCount; i++)
        {
            keysPressedFrame[i] = keysPressed[i];
            keysPressed[i] = false;
            keysHeld[i] = keysDown[i];
        }
    }
}
