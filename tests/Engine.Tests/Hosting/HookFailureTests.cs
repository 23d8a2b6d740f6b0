/*
 * Checks how the host behaves when something goes wrong during its frames. One test puts a
 * component whose hooks throw beside a healthy one, and reads the errors from a log sink held in
 * memory. The other gives RunUntil a condition that stays false and reads the text of the timeout.
 */
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Hosting;

public sealed class HookFailureTests
{
    private sealed class Faulty : Component
    {
        protected internal override void OnCreated() => throw new InvalidOperationException("bad start");

        protected internal override void OnFrame() => throw new InvalidOperationException("bad frame");
    }

    private sealed class Steady : Component
    {
        public int frames;

        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_place_and_the_others_still_run()
    {
        var host = new HeadlessHost(new Runtime(1));
        var sink = new MemoryLogSink();
        // Leaves the memory sink as the runtime's one sink, and does so before the faulty
        // component exists, so that its very first error is caught.
        host.Runtime.Log.ClearSinks();
        host.Runtime.Log.AddSink(sink);
        new SceneObject("broken").AddComponent<Faulty>();
        var steady = new SceneObject("fine").AddComponent<Steady>();
        host.RunFrames(2);
        // Two frames ran, so the steady hook counts 2, while the log holds one creation error and
        // one frame error for each frame.
        Assert.Equal(2, steady.frames);
        Assert.Equal(
            ["Faulty.Created on 'broken': InvalidOperationException: bad start", "Faulty.OnFrame on 'broken': InvalidOperationException: bad frame", "Faulty.OnFrame on 'broken': InvalidOperationException: bad frame"],
            sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void Run_until_fails_clearly_when_the_condition_never_holds()
    {
        var host = new HeadlessHost(new Runtime(1));
        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 0.5f, "the boss to die"));
        // The text gives the limit in seconds and in frames: 0.5 s at the host's default 60 frames
        // a second is 30.
        Assert.Equal("the boss to die did not hold within 0.5 s (30 frames)", error.Message);
    }
}
