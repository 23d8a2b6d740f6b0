/*
 * Tests how raw pointer and key changes become state that lasts for a frame. SetPointer and SetKey
 * may be called at any moment between frames, and the next host step turns them into pressed, held
 * and released flags, so each test sets the input, steps and then reads.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Input;

namespace Stickmob.Engine.Tests.Input;

public sealed class InputStateTests
{
    private readonly HeadlessHost host = new(new Runtime(1));

    private InputState Input => host.Runtime.Input;

    [Fact]
    public void Pointer_press_lasts_one_frame_and_release_follows()
    {
        var at = new Vector2(100, 50);
        Input.SetPointer(at, true);
        host.Step();
        Assert.Equal((true, true, false, at), (Input.PointerPressedThisFrame, Input.PointerHeld, Input.PointerReleasedThisFrame, Input.PointerPosition));
        host.Step();
        // The pointer is still down, but the press belonged to the frame before.
        Assert.Equal((false, true, false), (Input.PointerPressedThisFrame, Input.PointerHeld, Input.PointerReleasedThisFrame));
        Input.SetPointer(at, false);
        host.Step();
        Assert.Equal((false, false, true), (Input.PointerPressedThisFrame, Input.PointerHeld, Input.PointerReleasedThisFrame));
    }

    [Fact]
    public void A_tap_between_two_frames_is_not_lost()
    {
        Input.SetPointer(Vector2.Zero, true);
        // The pointer is up again before a frame has seen it down, so comparing its state between
        // frames would miss the tap; both edges must be remembered.
        Input.SetPointer(Vector2.Zero, false);
        host.Step();
        Assert.True(Input.PointerPressedThisFrame);
        Assert.True(Input.PointerReleasedThisFrame);
        host.Step();
        // The remembered press must be used up by one frame and not reported again.
        Assert.False(Input.PointerPressedThisFrame);
    }

    [Fact]
    public void Keys_report_pressed_once_and_held_while_down()
    {
        Input.SetKey(Key.Escape, true);
        host.Step();
        Assert.True(Input.IsKeyPressed(Key.Escape));
        host.Step();
        // Pressed marks the first frame only, while held stays true until the key is let go.
        Assert.False(Input.IsKeyPressed(Key.Escape));
        Assert.True(Input.IsKeyHeld(Key.Escape));
        Input.SetKey(Key.Escape, false);
        host.Step();
        Assert.False(Input.IsKeyHeld(Key.Escape));
    }
}
