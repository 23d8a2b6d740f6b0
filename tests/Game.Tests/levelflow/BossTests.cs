/*
 * Runs the boss against a crowd without a full boss fight: the fixture moves it into the player's
 * crowd and starts its attack, and game time then drives the kill cycles. Health is lowered by
 * calling OnGetHit directly, one point per call, so the tests decide the moment of the fall.
 * Reaching zero health ends the attack routine, hides the bar and plays the fall.
 */
using Stickmob.Engine.Physics;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>The game's Cave boss: its kill cycle, its health bar and its fall.</summary>
public sealed class BossTests
{
    [Fact]
    public void Each_kill_cycle_takes_at_most_seven_members_within_reach_every_1_05_seconds()
    {
        var fight = new FightFixture(12, 3, bossHealth: 100);
        fight.EnterGameplayArmed();
        var boss = fight.BossAttacksPlayers();

        fight.Game.Host.RunSeconds(1f);
        Assert.Equal(12, fight.Player.Count);
        // The first kill comes at 1.05 seconds, between the two checks, and leaves 12 - 7 = 5.
        fight.Game.Host.RunSeconds(0.1f);
        Assert.Equal(5, fight.Player.Count);
        // The second cycle finds five members, fewer than its limit, and takes them all.
        fight.Game.Host.RunSeconds(1.05f);
        Assert.Equal(0, fight.Player.Count);

        // The enemy crowd stands 12 units away, out of reach; the cycles go on finding nobody.
        fight.Game.Host.RunSeconds(2.1f);
        Assert.Equal(3, fight.Enemy.Count);
        Assert.True(boss.attackRoutine.IsRunning);
    }

    [Fact]
    public void Hits_wear_the_bar_down_and_late_hits_after_the_fall_leave_it_hidden()
    {
        var fight = new FightFixture(1, 1, bossHealth: 2);
        var boss = fight.Boss;
        var bar = boss.healthbar!;
        var container = bar.Transform.Parent!.SceneObject;
        Assert.Equal(2f, bar.MaxValue);
        Assert.Equal(2f, bar.Value);
        Assert.False(container.ActiveSelf);

        boss.StartAttack();
        Assert.True(container.ActiveSelf);
        boss.OnGetHit();
        Assert.Equal(1f, bar.Value);
        boss.OnGetHit();
        Assert.Equal(0, boss.health);
        Assert.False(container.ActiveSelf);
        Assert.True(boss.animator!.GetBool("isDeath"));
        Assert.True(boss.animator.GetBool("isAttack"));
        Assert.False(boss.GetComponentInChildren<BoxCollider>(true)!.Enabled);
        Assert.False(boss.attackRoutine.IsRunning);

        boss.OnGetHit();
        boss.OnGetHit();
        // Health is not held at zero: two more hits take it from 0 to -2, and the bar must not
        // reappear.
        Assert.Equal(-2, boss.health);
        Assert.False(container.ActiveSelf);
        Assert.Equal("Death", boss.animator.State);
    }

    [Fact]
    public void A_fallen_boss_lies_down_and_kills_nobody_more()
    {
        var fight = new FightFixture(9, 1, bossHealth: 1);
        fight.EnterGameplayArmed();
        var boss = fight.BossAttacksPlayers();
        fight.Game.Host.RunSeconds(1.1f);
        Assert.Equal(2, fight.Player.Count);

        boss.OnGetHit();
        // Long enough for two more cycles, had the attack gone on after the fall.
        fight.Game.Host.RunSeconds(2.2f);
        Assert.Equal(2, fight.Player.Count);
        var body = boss.Transform.Find("Body")!;
        // The Y part of the body's own up axis is 1 when standing and about 0 when lying flat.
        Assert.InRange(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, body.Rotation).Y, -0.05f, 0.05f);
    }
}
