/*
 * Checks how a CrowdManager changes its member count, lays its members out and shows its label.
 * Each test builds its own CrowdFixture, so no crowd state passes between them. The tests act
 * through the manager's methods, then compare the member list, the label text, the pools or the
 * members' destination positions. Layout after a spawn or kill is delayed, so those tests advance
 * the game clock before they look, while SetFormation is checked without a frame in between.
 */
using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.crowd;

public sealed class CrowdManagerTests
{
    /// <summary>
    /// Columns are start count, card, card value and expected count. Subtracting 5 from 3 stops at
    /// 1, and 10 divided by 3 truncates to 3. Dividing by 1 still costs a member (9), and
    /// multiplying by 1 or 0 still gains one (11). Adding 50 percent to 7 gives 10.5, cut to 10,
    /// but 10 percent of 5 still adds a whole member. Steal and Suprise leave this count alone.
    /// </summary>
    public static TheoryData<int, Enum_CardTypes, int, int> Cards => new()
    {
        { 5, Enum_CardTypes.Add, 3, 8 },
        { 5, Enum_CardTypes.Add, 0, 5 },
        { 3, Enum_CardTypes.Subtract, 5, 1 },
        { 10, Enum_CardTypes.Subtract, 4, 6 },
        { 10, Enum_CardTypes.Devide, 3, 3 },
        { 10, Enum_CardTypes.Devide, 2, 5 },
        { 10, Enum_CardTypes.Devide, 1, 9 },
        { 1, Enum_CardTypes.Devide, 4, 1 },
        { 10, Enum_CardTypes.Devide, 0, 1 },
        { 10, Enum_CardTypes.Multiply, 2, 20 },
        { 10, Enum_CardTypes.Multiply, 1, 11 },
        { 10, Enum_CardTypes.Multiply, 0, 11 },
        { 7, Enum_CardTypes.Percent, 50, 10 },
        { 5, Enum_CardTypes.Percent, 10, 6 },
        { 100, Enum_CardTypes.Percent, 29, 128 },
        { 100, Enum_CardTypes.Percent, 58, 157 },
        { 6, Enum_CardTypes.Steal, 3, 6 },
        { 6, Enum_CardTypes.Suprise, 3, 6 },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Cards_change_the_crowd_with_truncation_and_a_floor_of_one(int start, Enum_CardTypes card, int value, int expected)
    {
        var crowds = new CrowdFixture(startCount: start);
        crowds.Player.ApplyCard(card, value);
        Assert.Equal(expected, crowds.Player.Count);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), crowds.Player.countText!.text);
    }

    /// <summary>
    /// The start count reaches the player's crowd alone: even at zero, which leaves the player
    /// empty, the enemy has its one member.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void The_player_starts_with_the_start_count_and_the_enemy_with_one(int startCount, int players)
    {
        var crowds = new CrowdFixture(startCount);
        Assert.Equal(players, crowds.Player.Count);
        Assert.Equal(1, crowds.Enemy.Count);
        Assert.Same(crowds.Player, UpgradeBrain.Instance!.playerCrowd);
        Assert.All(crowds.Player.memberList, m => Assert.Equal(("Player", crowds.Player), (m.SceneObject.Tag, m.owner)));
        Assert.Equal("Enemy", crowds.Enemy.memberList[0].SceneObject.Tag);
    }

    /// <summary>
    /// The enemy already has one member from the fixture, so an initial count of 3 makes 4, while
    /// zero and negative counts add nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void Spawn_initial_adds_the_initial_count_and_nothing_for_none(int initialCount, int members)
    {
        var crowds = new CrowdFixture();
        crowds.Enemy.initialCount = initialCount;

        crowds.Enemy.SpawnInitial();

        Assert.Equal(members, crowds.Enemy.Count);
    }

    [Fact]
    public void Kill_wraps_its_index_ignores_foreign_members_and_warns_on_an_empty_crowd()
    {
        var crowds = new CrowdFixture(startCount: 5);
        var player = crowds.Player;
        var third = player.memberList[2];
        // Five members and index 7 give 7 mod 5 = 2, so the third member is the one removed.
        player.Kill(7, false);
        Assert.DoesNotContain(third, player.memberList);
        Assert.False(third.SceneObject.ActiveSelf);
        Assert.Equal("4", player.countText!.text);

        // The member belongs to the enemy, so the player's crowd must not remove it, and the enemy
        // must not lose it either.
        player.Kill(crowds.Enemy.memberList[0], true);
        Assert.Equal(4, player.Count);
        Assert.Equal(1, crowds.Enemy.Count);

        // The first kill empties the enemy crowd and the second finds nobody. The log must then
        // hold exactly one warning.
        crowds.Enemy.Kill(0, false);
        crowds.Enemy.Kill(0, false);
        Assert.Equal(["There is no member in crowd"], crowds.Game.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_kill_leaves_a_splash_just_above_the_member()
    {
        var crowds = new CrowdFixture(startCount: 2);
        var member = crowds.Player.memberList[1];
        // The position is read before the kill, since the member leaves the crowd and may be moved
        // or reused afterwards.
        var at = member.Transform.Position;
        crowds.Player.Kill(member, false);
        var splashes = crowds.Game.Pool.Pools.Single(p => p.data.poolName == "PlayerSplash").activeObjects;
        var splash = Assert.Single(splashes);
        Assert.Equal(at + new Vector3(0, 0.1f, 0), splash.Transform.Position);
    }

    [Fact]
    public void Layout_follows_growth_after_a_hundredth_and_losses_after_half_a_second()
    {
        var crowds = new CrowdFixture(startCount: 1);
        var player = crowds.Player;
        crowds.Step(3);
        player.Spawn(4);
        var newest = player.memberList[^1];
        // A zero destination shows that the spawn itself does not lay the crowd out; the layout
        // follows within the next two frames.
        Assert.Equal(Vector3.Zero, newest.destinationPos);
        crowds.Step(2);
        Assert.NotEqual(Vector3.Zero, newest.destinationPos);

        // Killing index 0 moves this member from index 1 to index 0, so its destination changes
        // once the layout runs again.
        var before = player.memberList[1].destinationPos;
        player.Kill(0, false);
        var killedAt = crowds.Time;
        crowds.Game.Host.RunUntil(() => player.memberList[0].destinationPos != before, 2f, "the layout after a kill");
        // The upper bound leaves room for the frame that first passes the half second.
        Assert.InRange(crowds.Time - killedAt, 0.5f, 0.55f);
    }

    [Fact]
    public void Layout_waits_for_the_last_of_several_kills()
    {
        var crowds = new CrowdFixture(startCount: 6);
        var player = crowds.Player;
        crowds.Step(10);
        var slot = player.memberList[0].destinationPos;
        // The kills take the last members, so member 0 keeps its index and a new destination for
        // it can only come from a new layout pass.
        player.Kill(5, false);
        crowds.Game.Host.RunSeconds(0.3f);
        player.Kill(4, false);
        crowds.Game.Host.RunSeconds(0.3f);
        // Here 0.6 seconds have passed since the first kill but 0.3 since the second, so an
        // unchanged slot proves that the second kill restarted the wait. At 0.9 seconds the second
        // wait is over too.
        Assert.Equal(slot, player.memberList[0].destinationPos);
        crowds.Game.Host.RunSeconds(0.3f);
        Assert.NotEqual(slot, player.memberList[0].destinationPos);
    }

    [Theory]
    [InlineData(FormationType.Circular)]
    [InlineData(FormationType.Rectangular)]
    [InlineData(FormationType.Finish)]
    public void Set_formation_lays_the_crowd_out_at_once(FormationType formation)
    {
        var crowds = new CrowdFixture(startCount: 50);
        crowds.Player.SetFormation(formation);
        var slots = crowds.Player.memberList.Select(m => m.destinationPos).ToList();
        // The names cross over: the Rectangular formation uses the finish grid, and the Finish
        // formation uses the crescent from CalculateHilalPositionWithIndex.
        var expected = formation switch
        {
            FormationType.Rectangular => CrowdUtils.CalculateFinishPositionWithIndex(26, 50, 1.2f, 2, 26f, 4f),
            FormationType.Finish => CrowdUtils.CalculateHilalPositionWithIndex(26, 0.8f),
            _ => CrowdUtils.CalculateCircularPositionWithIndex(26, 0.8f),
        };
        // A circular destination may lie up to a tenth of a unit from its computed slot; the other
        // two formations must match it but for float rounding.
        var tolerance = formation == FormationType.Circular ? 0.1001f : 1e-5f;
        Assert.InRange(Vector3.Distance(expected, slots[26]), 0f, tolerance);
        Assert.Equal(50, slots.Distinct().Count());
    }

    [Fact]
    public void Labels_show_on_entering_gameplay_and_hide_on_leaving()
    {
        var crowds = new CrowdFixture();
        var holder = crowds.Player.countText!.Transform.Parent!.SceneObject;
        // The label is hidden first, so finding it shown proves that entering gameplay did it.
        crowds.Player.SetDisableText();
        crowds.EnterGameplay();
        Assert.True(holder.ActiveSelf);
        crowds.Game.Game.SetState(MainMenuState.Instance);
        crowds.Step();
        Assert.False(holder.ActiveSelf);
    }

    [Fact]
    public void Update_count_grows_or_kills_from_the_back_and_records_the_difference()
    {
        var crowds = new CrowdFixture(startCount: 3);
        crowds.Player.UpdateCount(7);
        Assert.Equal((7, 4), (crowds.Player.Count, crowds.Player.lastIncrement));
        var first = crowds.Player.memberList[0];
        crowds.Player.UpdateCount(2);
        // Going from 7 to 2 records -5, and the unchanged first member shows that the losses came
        // from the end of the list.
        Assert.Equal((2, -5), (crowds.Player.Count, crowds.Player.lastIncrement));
        Assert.Same(first, crowds.Player.memberList[0]);
    }

    [Fact]
    public void Split_crowd_groups_members_by_their_share()
    {
        var crowds = new CrowdFixture(startCount: 12);
        var groups = crowds.Player.SplitCrowd([1f, 2f, 1f]);
        // Shares of 1:2:1 over 12 members put the bounds at 3, 9 and 12, and an index equal to a
        // bound stays in the lower group. That gives indices 0 to 3, 4 to 9 and 10 to 11, so 4, 6
        // and 2 members and not 3, 6 and 3.
        Assert.Equal([4, 6, 2], groups.Select(g => g.Count));
        Assert.Same(crowds.Player.memberList[4], groups[1][0]);
    }
}
