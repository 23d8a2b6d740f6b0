/*
 * Checks how an Animator picks its state from boolean flags and how the time and blend weight of
 * that state advance. Stickman and Boss build rigs with poses of rising priority, and the tests
 * then set flags and read the state back. Tests about time step a HeadlessHost by whole frames, so
 * the expected values can be worked out exactly. The Runtime is created before the rig in each
 * test, although the rig is never handed a reference to it.
 */
using Stickmob.Engine.Animation;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Attack outranks Run when both flags are set. Its flag here is isAttacker, while the boss
    /// uses isAttack, so test data must use the name that belongs to the rig.
    /// </summary>
    private static Animator Stickman()
    {
        var animator = new SceneObject("stickman").AddComponent<Animator>();
        animator.AddPose("Run", "isRunning", 1);
        animator.AddPose("Attack", "isAttacker", 2);
        return animator;
    }

    private static Animator Boss()
    {
        var animator = new SceneObject("boss").AddComponent<Animator>();
        animator.AddPose("Run", "isRunning", 1);
        animator.AddPose("Attack", "isAttack", 2);
        animator.AddPose("Death", "isDeath", 3);
        return animator;
    }

    [Theory]
    [InlineData("stickman", "", "Idle")]
    [InlineData("stickman", "isRunning", "Run")]
    [InlineData("stickman", "isRunning isAttacker", "Attack")]
    [InlineData("stickman", "isAttacker", "Attack")]
    [InlineData("boss", "isRunning", "Run")]
    [InlineData("boss", "isAttack", "Attack")]
    [InlineData("boss", "isRunning isAttack isDeath", "Death")]
    [InlineData("boss", "isAttack isDeath", "Death")]
    public void State_is_the_highest_priority_pose_whose_flag_is_set(string rig, string set, string expected)
    {
        _ = new Runtime(1);
        var animator = rig == "boss" ? Boss() : Stickman();
        // An empty script yields no flags at all and so tests the default state. Without
        // RemoveEmptyEntries, Split would return one empty string and set a flag with no name.
        foreach (var flag in set.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            animator.SetBool(flag, true);
        }

        Assert.Equal(expected, animator.State);
    }

    [Fact]
    public void Unknown_flag_reads_false_and_can_then_be_set()
    {
        _ = new Runtime(1);
        var animator = Stickman();

        Assert.False(animator.GetBool("isWaving"));
        animator.SetBool("isWaving", true);
        Assert.True(animator.GetBool("isWaving"));
        // No pose listens to isWaving, so storing it leaves the state alone.
        Assert.Equal("Idle", animator.State);
        animator.SetBool("isRunning", true);
        animator.SetBool("isRunning", false);
        Assert.False(animator.GetBool("isRunning"));
    }

    [Fact]
    public void Authored_poses_work_like_poses_added_in_code()
    {
        _ = new Runtime(1);
        var animator = new SceneObject("rig").AddComponent<Animator>();
        // Fills the public fields directly, as authored data would, instead of calling AddPose.
        animator.defaultState = "Stand";
        animator.poses.Add(new AnimatorPose { state = "Walk", flag = "isRunning", priority = 1 });

        Assert.Equal("Stand", animator.State);
        animator.SetBool("isRunning", true);
        Assert.Equal("Walk", animator.State);
        Assert.Equal("Stand", animator.PreviousState);
    }

    /// <summary>Frames of 1/60 s; the default cross-fade is 0.15 s = 9 frames.</summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(3, 0.05f, 1f / 3f)]
    [InlineData(9, 0.15f, 1f)]
    [InlineData(30, 0.5f, 1f)]
    public void State_time_and_blend_weight_follow_game_time(int frames, float stateTime, float weight)
    {
        var host = new HeadlessHost(new Runtime(1));
        var animator = Stickman();
        // These five frames pass before the change, so a state time counted from the rig's
        // creation would come out about 0.083 s too long.
        host.RunFrames(5);
        Assert.Equal(1f, animator.BlendWeight);

        animator.SetBool("isRunning", true);
        host.RunFrames(frames);

        Assert.Equal("Run", animator.State);
        Assert.Equal("Idle", animator.PreviousState);
        // Three frames are 3/60 = 0.05 s, and 0.05/0.15 gives a weight of one third. After 30
        // frames the time goes on to 0.5 s but the weight stays at 1.
        Assert.Equal(stateTime, animator.StateTime, 1e-4f);
        Assert.Equal(weight, animator.BlendWeight, 1e-4f);
    }

    [Fact]
    public void Change_of_state_mid_fade_starts_a_new_fade_from_the_state_it_left()
    {
        var host = new HeadlessHost(new Runtime(1));
        var animator = Stickman();
        animator.SetBool("isRunning", true);
        host.RunFrames(3);

        // No frame runs between this and the checks, so the change and both resets must show at
        // once.
        animator.SetBool("isAttacker", true);
        Assert.Equal("Attack", animator.State);
        Assert.Equal("Run", animator.PreviousState);
        Assert.Equal(0f, animator.StateTime);
        Assert.Equal(0f, animator.BlendWeight);

        // A flag change that keeps the state keeps the fade going.
        host.RunFrames(3);
        animator.SetBool("isRunning", false);
        Assert.Equal("Attack", animator.State);
        // A restarted fade would read 0 here.
        Assert.Equal(0.05f, animator.StateTime, 1e-4f);
    }

    [Fact]
    public void Time_scale_zero_holds_the_state_time()
    {
        var host = new HeadlessHost(new Runtime(1));
        var animator = Stickman();
        animator.SetBool("isRunning", true);
        host.RunFrames(3);
        host.Runtime.Clock.TimeScale = 0f;
        host.RunFrames(30);

        // Only the three frames before the pause count; with the other 30 it would be 0.55 s.
        Assert.Equal(0.05f, animator.StateTime, 1e-4f);
    }
}
