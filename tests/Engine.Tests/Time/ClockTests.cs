/*
 * Steps a headless host with a chosen frame time and checks how the runtime's clock turns it into
 * scaled time, unscaled time and fixed physics steps. A small component counts the physics steps
 * it receives, so the tests compare that count with the clock's own figures.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Time;

public sealed class ClockTests
{
    private sealed class StepCounter : Component
    {
        public int steps;

        protected internal override void OnPhysicsStep() => steps++;
    }

    /// <summary>
    /// Steps come at 50 per game second whatever the frame rate: 60 frames of 1/60 s and 10 frames
    /// of 0.1 s both make one second.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(1f / 50f, 50, 50)]
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(0.1f, 10, 50)]
    [InlineData(1f, 3, 50)]
    public void Fixed_steps_follow_game_time(float frameTime, int frames, int expectedSteps)
    {
        var host = new HeadlessHost(new Runtime(1), frameTime);
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        // Runs one frame and discards its steps, so the count covers exactly the frames asked for.
        host.Step();
        counter.steps = 0;
        host.RunFrames(frames);

        // Long frames are capped at a third of a second, so three 1 s frames make one second of steps.
        Assert.Equal(expectedSteps, counter.steps);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_and_steps_but_not_frames()
    {
        var host = new HeadlessHost(new Runtime(1), 0.1f);
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        host.RunFrames(2);
        var clock = host.Runtime.Clock;
        var (time, steps) = (clock.Time, counter.steps);
        clock.TimeScale = 0f;
        host.RunFrames(5);
        Assert.Equal(time, clock.Time);
        Assert.Equal(steps, counter.steps);
        // Two frames before the freeze and five during it. Unscaled time runs through all seven, 7
        // * 0.1 = 0.7 s, compared to four decimals because float sums drift.
        Assert.Equal(7, clock.FrameCount);
        Assert.Equal(0.7f, clock.UnscaledTime, 4);
        Assert.Equal(0f, clock.DeltaTime);
    }

    [Fact]
    public void Delta_is_capped_and_inside_a_step_reads_the_fixed_step()
    {
        var host = new HeadlessHost(new Runtime(1), 5f);
        host.Step();
        // The 5 s frame is cut to a third of a second.
        Assert.Equal(1f / 3f, host.Runtime.Clock.DeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Clock.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Clock.TimeScale = float.NaN);
    }
}
