/*
 * Pins down the order in which one host frame runs physics steps, component hooks, routines,
 * renderers and the end of the frame. A Recorder writes a word to its list from each hook and from
 * two endless routines, and the test adds a renderer that writes to the same list. The tests then
 * compare the list with the expected sequence, once for a later frame and once for a component's
 * first.
 */
using System.Collections;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Hosting;

public sealed class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> order = [];

        protected internal override void OnFirstFrame()
        {
            order.Add("first");
            StartRoutine(Routine());
            StartRoutine(EndOfFrame());
        }

        protected internal override void OnPhysicsStep() => order.Add("step");

        protected internal override void OnFrame() => order.Add("frame");

        protected internal override void OnAfterFrame() => order.Add("after");

        private IEnumerator Routine()
        {
            while (true)
            {
                // Yields before it writes, so the word appears when the routine is resumed and not
                // when it is started.
                yield return null;
                order.Add("routine");
            }
        }

        private IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                order.Add("end");
            }
        }
    }

    [Fact]
    public void One_frame_runs_steps_hooks_routines_render_and_end_of_frame_in_order()
    {
        var host = new HeadlessHost(new Runtime(1), 1f / 25f);
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        host.Runtime.AddRenderer(() => recorder.order.Add("render"));
        host.Step();
        // Drops what the first frame wrote, so that only a settled frame is compared: one with no
        // first-frame hook and with both routines already waiting.
        recorder.order.Clear();
        host.Step();
        Assert.Equal(["step", "step", "frame", "routine", "after", "render", "end"], recorder.order);
    }

    [Fact]
    public void First_frame_of_a_component_has_no_routine_resume_yet()
    {
        var host = new HeadlessHost(new Runtime(1), 1f / 60f);
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        host.Runtime.AddRenderer(() => recorder.order.Add("render"));
        host.Step();
        // The plain yield waits for the next frame, so "routine" is absent, while the end-of-frame
        // wait already ends in this one.
        Assert.Equal(["first", "frame", "after", "render", "end"], recorder.order);
    }
}
