using System.Numerics;
using Stickmob.Desktop.Input;
using Stickmob.Engine.Hosting;

namespace Stickmob.Desktop.Tests.Input;

public sealed class PointerFeedTests
{
    // Each frame: whether the window shows the button down, the presses the system counted since
    // the last frame, and what the game must read in that frame (P pressed, H held, R released, - nothing).
    [Theory]
    [InlineData("tap within one frame", new[] { false, false, false }, new[] { 0, 1, 0 }, "- PR -")]
    [InlineData("press held over frames", new[] { true, true, false }, new[] { 1, 0, 0 }, "P H R")]
    [InlineData("press the window sees, system keeps no count", new[] { true, true, false }, new[] { 0, 0, 0 }, "P H R")]
    [InlineData("release and press again within one frame", new[] { true, true, true }, new[] { 1, 1, 0 }, "P P H")]
    [InlineData("two taps in two frames", new[] { false, false }, new[] { 1, 1 }, "PR PR")]
    public void A_press_reaches_the_game_even_when_released_before_the_frame(string what, bool[] down, int[] presses, string expected)
    {
        var runtime = new Runtime(1);
        var host = new HeadlessHost(runtime);
        var feed = new PointerFeed();
        var seen = new List<string>();
        for (var frame = 0; frame < down.Length; frame++)
        {
            feed.Feed(runtime.Input, new Vector2(10, 20), down[frame], presses[frame]);
            host.Step();
            seen.Add(Read(runtime));
        }

        Assert.True(expected == string.Join(' ', seen), $"{what}: the game read {string.Join(' ', seen)}, not {expected}");
    }

    private static string Read(Runtime runtime)
    {
        var input = runtime.Input;
        return input.PointerPressedThisFrame ? (input.PointerReleasedThisFrame ? "PR" : "P")
            : input.PointerHeld ? "H"
            : input.PointerReleasedThisFrame ? "R"
            : "-";
    }
}
