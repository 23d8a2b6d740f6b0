/*
 * Checks single crowd members: contact between sides, the glide to a slot, the pop-in, the age
 * looks, and the animation flags and routines. Tests take members from the two crowds of a fresh
 * CrowdFixture and drive them by hand or by game time. Contact tests first run 0.6 seconds,
 * because a member's trigger stays off for its first half second, and then use Meet to put one
 * member on top of another. Results are read from the member lists, the splash pools, the animator
 * and the routine count.
 */
using System.Numerics;

namespace Stickmob.Game.Tests.crowd;

public sealed class CrowdMemberTests
{
    private static int Splashes(CrowdFixture crowds, string pool) =>
        crowds.Game.Pool.Pools.Single(p => p.data.poolName == pool).activeObjects.Count;

    /// <summary>
    /// Pulling is switched off on both members first; otherwise the glide would draw them back
    /// towards their slots and could part them before the contact is seen.
    /// </summary>
    private static void Meet(CrowdMember mover, CrowdMember target)
    {
        mover.isPulling = false;
        target.isPulling = false;
        mover.Transform.Position = target.Transform.Position;
    }

    [Fact]
    public void Opposite_sides_that_touch_both_die_with_a_splash_each()
    {
        var crowds = new CrowdFixture(startCount: 3);
        // The enemy starts with one member, so two more make it three against three.
        crowds.Enemy.Spawn(2);
        crowds.Game.Host.RunSeconds(0.6f);
        var player = crowds.Player.memberList[0];
        var enemy = crowds.Enemy.memberList[0];
        Meet(enemy, player);
        crowds.Step(2);
        // One contact costs one member per side, three down to two, though both triggers take part
        // in it.
        Assert.Equal((2, 2), (crowds.Player.Count, crowds.Enemy.Count));
        Assert.DoesNotContain(player, crowds.Player.memberList);
        Assert.DoesNotContain(enemy, crowds.Enemy.memberList);
        Assert.Equal((1, 1), (Splashes(crowds, "PlayerSplash"), Splashes(crowds, "EnemySplash")));
    }

    [Fact]
    public void Members_of_the_same_side_ignore_each_other()
    {
        var crowds = new CrowdFixture(startCount: 2);
        crowds.Game.Host.RunSeconds(0.6f);
        // The run before this woke the triggers, so surviving the overlap is due to the shared
        // side and not to sleeping triggers.
        Meet(crowds.Player.memberList[1], crowds.Player.memberList[0]);
        crowds.Step(3);
        Assert.Equal(2, crowds.Player.Count);
    }

    [Fact]
    public void Triggers_wake_half_a_second_after_the_member_is_enabled()
    {
        var crowds = new CrowdFixture();
        var member = crowds.Player.memberList[0];
        Assert.False(member._triggerCollider!.Enabled);
        // The checks at 0.45 and 0.55 seconds bracket the half second from both sides.
        crowds.Game.Host.RunSeconds(0.45f);
        Assert.False(member._triggerCollider.Enabled);
        crowds.Game.Host.RunSeconds(0.1f);
        Assert.True(member._triggerCollider.Enabled);
    }

    [Fact]
    public void Killing_the_last_members_resets_both_pull_timers_at_the_end_of_that_frame()
    {
        var crowds = new CrowdFixture(startCount: 1);
        crowds.Game.Host.RunSeconds(0.6f);
        // Minus five is a value the running clock cannot show, so a later match with the current
        // time must come from a reset.
        crowds.Player.lastPullTime = -5f;
        crowds.Enemy.lastPullTime = -5f;
        Meet(crowds.Enemy.memberList[0], crowds.Player.memberList[0]);
        // The run stops on the frame in which the player's crowd empties, so equal times below
        // mean that the reset happened in that same frame.
        crowds.Game.Host.RunUntil(() => crowds.Player.Count == 0, 1f, "the contact");
        Assert.Equal(0, crowds.Enemy.Count);
        Assert.Equal(crowds.Time, crowds.Player.lastPullTime);
        Assert.Equal(crowds.Time, crowds.Enemy.lastPullTime);
    }

    [Fact]
    public void Glide_covers_twelve_percent_of_the_way_per_step_and_stops_when_not_pulling()
    {
        var crowds = new CrowdFixture();
        var member = crowds.Player.memberList[0];
        // These frames let the layout that follows the spawn finish first; a later pass would
        // overwrite the destination set below.
        crowds.Step(5);
        member.Transform.LocalPosition = Vector3.Zero;
        member.destinationPos = new Vector3(10, 0, 0);
        crowds.Game.Host.RunUntil(() => member.Transform.LocalPosition.X > 0f, 1f, "the first glide step");
        // The member starts at 0 with its slot at 10, so one step of 12 percent lands on 1.2. The
        // run stops at the first movement, before a second step can add to it.
        Assert.Equal(1.2f, member.Transform.LocalPosition.X, 4);

        member.isPulling = false;
        crowds.Step(10);
        Assert.Equal(1.2f, member.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_fresh_member_pops_in_from_half_size()
    {
        var crowds = new CrowdFixture();
        crowds.Player.Spawn();
        var member = crowds.Player.memberList[^1];
        crowds.Step();
        // After one frame the scale has barely left one half; the growth is complete and exactly
        // one by 0.6 seconds.
        Assert.InRange(member.Transform.LocalScale.X, 0.5f, 0.6f);
        crowds.Game.Host.RunSeconds(0.6f);
        Assert.Equal(Vector3.One, member.Transform.LocalScale);
    }

    /// <summary>
    /// Columns are a row label, the age shown beforehand, the age asked for and the looks left
    /// visible. The null row covers a member that has no current age to switch off.
    /// </summary>
    public static TheoryData<string, AgeTypes?, AgeTypes, string[]> Ages => new()
    {
        { "switch", AgeTypes.Cave, AgeTypes.Jedi, ["Jedi"] },
        { "same age", AgeTypes.Knight, AgeTypes.Knight, ["Knight"] },
        { "no current age", null, AgeTypes.Knight, ["Knight"] },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void Set_age_shows_exactly_the_target_look(string name, AgeTypes? current, AgeTypes target, string[] shown)
    {
        _ = name;
        var crowds = new CrowdFixture();
        var member = crowds.Player.memberList[0];
        // Visible parts and the current age are set by hand to agree with each other. For a null
        // age no record matches, so all the parts go dark and Find returns null.
        foreach (var age in member.ageReferencesList)
        {
            age.ageRefs[0].SetActive(age.AgeType == current);
        }

        member.currentAge = member.ageReferencesList.Find(a => a.AgeType == current);
        member.SetAge(target);
        Assert.Equal(shown, member.ageReferencesList.Where(a => a.ageRefs[0].ActiveSelf).Select(a => a.AgeType.ToString()));
        Assert.Equal(target, member.CurrentAge!.AgeType);
    }

    [Fact]
    public void An_age_without_a_record_keeps_the_current_look()
    {
        var crowds = new CrowdFixture();
        var member = crowds.Player.memberList[0];
        // With its record gone, the Jedi age cannot be shown, and the member must keep both its
        // Cave record and its visible Cave part rather than end up with no look.
        member.ageReferencesList.RemoveAll(a => a.AgeType == AgeTypes.Jedi);
        member.SetAge(AgeTypes.Jedi);
        Assert.Equal(AgeTypes.Cave, member.CurrentAge!.AgeType);
        Assert.True(member.ageReferencesList[0].ageRefs[0].ActiveSelf);
    }

    [Fact]
    public void Age_announcements_reach_pooled_members_too()
    {
        var crowds = new CrowdFixture(startCount: 2);
        var pooled = crowds.Player.memberList[1];
        // Remove takes the last member, the one held in pooled, out of the crowd. The announcement
        // is static, so it must reach that member as well as the one still standing.
        crowds.Player.Remove();
        CrowdMember.RaiseAgeChanged(AgeTypes.Knight);
        Assert.Equal(AgeTypes.Knight, pooled.CurrentAge!.AgeType);
        Assert.Equal(AgeTypes.Knight, crowds.Player.memberList[0].CurrentAge!.AgeType);
    }

    [Fact]
    public void Animation_flags_follow_idle_run_and_attack()
    {
        var crowds = new CrowdFixture();
        var member = crowds.Player.memberList[0];
        var animator = member._animator!;
        member.SetAttack();
        // Attacking sets the running flag too, so going back to a run clears isAttacker alone, and
        // idling clears both.
        Assert.Equal((true, true), (animator.GetBool("isRunning"), animator.GetBool("isAttacker")));
        member.SetRun();
        Assert.Equal((true, false), (animator.GetBool("isRunning"), animator.GetBool("isAttacker")));
        member.SetIdle();
        Assert.Equal((false, false), (animator.GetBool("isRunning"), animator.GetBool("isAttacker")));
    }

    [Fact]
    public void Attacking_twice_leaves_the_older_hit_routine_to_end_with_the_member()
    {
        var crowds = new CrowdFixture();
        var member = crowds.Player.memberList[0];
        var routines = crowds.Game.Runtime.Routines;
        var before = routines.RunningCount;
        member.SetAttack();
        member.SetAttack();
        // Each SetAttack starts a routine of its own, and the second call does not stop the first.
        Assert.Equal(before + 2, routines.RunningCount);
        member.SetIdle();
        member.SetIdle();
        crowds.Step();
        // Two SetIdle calls end just one routine, the newer one. The older one runs until the
        // member is removed, and the count is read after a frame in both cases.
        Assert.Equal(before + 1, routines.RunningCount);
        crowds.Player.Remove();
        crowds.Step();
        Assert.Equal(before, routines.RunningCount);
    }

    [Fact]
    public void Opposite_swaps_the_sides() =>
        Assert.Equal((PlayerType.Enemy, PlayerType.Player), (PlayerType.Player.Opposite(), PlayerType.Enemy.Opposite()));
}
