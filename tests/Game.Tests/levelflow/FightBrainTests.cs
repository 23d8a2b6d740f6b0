/*
 * Plays whole fights on the fixture's two crowds and boss, and measures when they end. A test
 * enters gameplay, calls Fight or BossFight, and steps until the fixture has recorded an end event
 * with its game time. Where members must really kill or hit, it enters gameplay armed, because
 * contact triggers come on half a second after a member appears. An end has two stages: a
 * per-frame check finds a side gone, and the event follows after a delay of half a second for
 * crowds and one second for a boss.
 */
using System.Numerics;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>Crowd fights and boss fights on the game's own stickmen: how they start, when they end, what is left.</summary>
public sealed class FightBrainTests
{
    /// <summary>
    /// Length of one step at 60 frames a second; time comparisons allow one and a half of these,
    /// since events fall on whole frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(12, 3)]
    [InlineData(2, 14)]
    public void A_crowd_fight_ends_half_a_second_after_one_side_is_gone_and_clears_the_splashes(int players, int enemies)
    {
        var fight = new FightFixture(players, enemies);
        fight.EnterGameplayArmed();
        fight.Fights.Fight(fight.FightPoint);
        Assert.Equal(1, fight.FightStarts);

        var decided = fight.RunUntil(() => fight.Player.Count == 0 || fight.Enemy.Count == 0);
        // Checked before the end, so that the zero afterwards proves a clean-up and not a fight
        // without splashes.
        Assert.True(fight.ActiveSplashes > 0);
        fight.RunUntil(() => fight.FightEnds.Count > 0);
        Assert.Equal(decided + 0.5f, fight.FightEnds[0], Frame * 1.5f);
        Assert.Equal(0, fight.ActiveSplashes);
        // The end event does not clear this flag, so it can't tell a listener that the fight is
        // over.
        Assert.True(fight.Fights.inFight);

        var winner = players > enemies ? fight.Player : fight.Enemy;
        Assert.NotEmpty(winner.memberList);
        foreach (var member in winner.memberList)
        {
            // Survivors are handed back to their crowd: child of it again, agent off, pull on and
            // no longer running.
            Assert.Same(winner.Transform, member.Transform.Parent);
            Assert.False(member._agent!.Enabled);
            Assert.True(member.isPulling);
            Assert.False(member._animator!.GetBool("isRunning"));
        }
    }

    [Fact]
    public void Survivors_regroup_where_the_fight_stopped_the_crowds()
    {
        var fight = new FightFixture(20, 1);
        fight.EnterGameplayArmed();
        fight.Fights.Fight(fight.FightPoint);
        fight.RunUntil(() => fight.FightEnds.Count > 0);

        // The approach was cut short: neither crowd object reached the fight point.
        var player = fight.Player.Transform.Position;
        // Above zero means the crowd set out, and below the fight point means it stopped on the
        // way.
        Assert.InRange(player.Z, 0.01f, FightFixture.FightPointAt.Z - 0.01f);
        fight.Game.Host.RunSeconds(1.5f);
        foreach (var member in fight.Player.memberList)
        {
            // Measured from the crowd's stopping place, so members drifting to the fight point or
            // back to the start would show up.
            Assert.InRange(Vector3.Distance(member.Transform.Position, player), 0f, 5f);
        }
    }

    [Fact]
    public void A_fight_against_an_empty_crowd_ends_at_the_next_check()
    {
        var fight = new FightFixture(3, 1);
        fight.EnterGameplay();
        // Empties the enemy crowd before the fight begins, so no contact is needed and gameplay
        // need not be armed.
        fight.Enemy.Kill(0, false);
        var called = fight.Time;
        fight.Fights.Fight(fight.FightPoint);
        fight.RunUntil(() => fight.FightEnds.Count > 0);
        // One frame for the check to notice, then the usual half second.
        Assert.Equal(called + Frame + 0.5f, fight.FightEnds[0], Frame * 1.5f);
        Assert.Equal(3, fight.Player.Count);
    }

    [Fact]
    public void No_end_check_runs_outside_gameplay_and_a_missed_end_is_noticed_on_return()
    {
        var fight = new FightFixture(6, 1);
        fight.EnterGameplay();
        fight.Fights.Fight(fight.FightPoint);
        fight.Game.Game.SetState(PauseState.Instance);
        fight.Step();
        // The last enemy goes during the pause, when no check looks; the agents staying on show
        // that the end went unnoticed.
        fight.Enemy.Kill(0, false);
        fight.Game.Host.RunSeconds(2f);
        Assert.Empty(fight.FightEnds);
        Assert.True(fight.Player.memberList.All(m => m._agent!.Enabled));

        fight.Game.Game.SetState(GamePlayState.Instance);
        fight.Step();
        // The first frame back in gameplay finds the side gone and switches the agents off; the
        // event itself still waits its half second.
        Assert.False(fight.Player.memberList[0]._agent!.Enabled);
        fight.Game.Host.RunSeconds(0.6f);
        Assert.Single(fight.FightEnds);
    }

    [Fact]
    public void The_fight_icon_pops_at_the_fight_point_and_shrinks_away()
    {
        var fight = new FightFixture(3, 3);
        fight.EnterGameplay();
        var icon = fight.FightIcon.Transform;
        Assert.Equal(Vector3.Zero, icon.LocalScale);
        fight.Fights.Fight(fight.FightPoint);
        Assert.Equal(FightFixture.FightPointAt, icon.Position);

        // The icon is at its full 1.5 after a second and back to nothing about a second later.
        fight.Game.Host.RunSeconds(1f);
        Assert.Equal(1.5f, icon.LocalScale.X, 0.01f);
        fight.Game.Host.RunSeconds(1.05f);
        Assert.Equal(0f, icon.LocalScale.X, 0.01f);
    }

    [Fact]
    public void A_boss_fight_ends_a_second_after_the_crowd_is_gone_and_keeps_the_splashes()
    {
        // With 1000 health the boss outlasts five members, so the crowd's loss is what ends the
        // fight.
        var fight = new FightFixture(5, 1, bossHealth: 1000);
        fight.EnterGameplayArmed();
        fight.Fights.BossFight(fight.Boss, fight.FightPoint);
        Assert.Same(fight.Boss, fight.Fights.targetBoss);

        var decided = fight.RunUntil(() => fight.Player.Count == 0);
        fight.RunUntil(() => fight.FightEnds.Count > 0);
        Assert.Equal(decided + 1f, fight.FightEnds[0], Frame * 1.5f);
        // Unlike a crowd fight, the end leaves the splashes in place.
        Assert.True(fight.ActiveSplashes > 0);
    }

    [Fact]
    public void The_crowd_follows_the_boss_and_hits_it_once_it_has_arrived()
    {
        var fight = new FightFixture(4, 1, bossHealth: 1000);
        fight.EnterGameplayArmed();
        fight.Fights.BossFight(fight.Boss, fight.FightPoint);
        fight.Game.Host.RunSeconds(1f);

        // Set each frame before the boss's move of that frame.
        Assert.All(fight.Player.memberList, m => Assert.Equal(fight.Boss.Transform.Position.Z, m._agent!.Destination.Z, 0.3f));
        Assert.True(fight.Boss.animator!.GetBool("isRunning"));

        // A little over two seconds in all take the boss the 14 units from z = 20 to the fight
        // point at z = 6.
        fight.Game.Host.RunSeconds(1.05f);
        Assert.Equal(FightFixture.FightPointAt, fight.Boss.Transform.Position);
        Assert.True(fight.Boss.animator.GetBool("isAttack"));
        Assert.All(fight.Player.memberList, m => Assert.True(m._animator!.GetBool("isAttacker")));
    }

    [Fact]
    public void A_boss_with_no_health_authored_is_beaten_at_the_first_check()
    {
        var fight = new FightFixture(4, 1, bossHealth: 0);
        fight.EnterGameplay();
        var called = fight.Time;
        fight.Fights.BossFight(fight.Boss, fight.FightPoint);
        fight.RunUntil(() => fight.FightEnds.Count > 0);
        // Zero health already counts as beaten, so the end comes one frame plus the one-second
        // delay after the call.
        Assert.Equal(called + Frame + 1f, fight.FightEnds[0], Frame * 1.5f);
        Assert.Equal(4, fight.Player.Count);
        // Winning against a boss leaves the agents on, whereas the end of a crowd fight turns them
        // off.
        Assert.All(fight.Player.memberList, m => Assert.True(m._agent!.Enabled));
    }
}
