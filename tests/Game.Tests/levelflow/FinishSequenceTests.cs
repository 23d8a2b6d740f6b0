/*
 * Plays fixture levels up to a won final fight and checks the payout that follows, against the
 * level's clock. LevelFixture builds the level and drives its fights. The first test ends on a
 * card wave and times the coins, the money and the success screen from the moment the fight ends.
 * The second ends an age on a boss wave and checks that the crowd walks to the finish before any
 * coin appears. Both read the object pools through the two helpers at the bottom, since coins and
 * stickmen are pooled objects.
 */
using System.Numerics;
using Stickmob.Engine.Rendering;
using Tarnwick.Core.Pool;

namespace Stickmob.Game.Tests.levelflow;

/// <summary>A won level's finish: every survivor turns into a coin worth the income rate, after a walk to the finish for an age's last level.</summary>
public sealed class FinishSequenceTests
{
    [Fact]
    public void Each_survivor_flies_to_the_money_label_as_a_coin_worth_the_income_rate()
    {
        var level = new LevelFixture("CC");
        level.StartLevel();
        level.WinWave(3);
        // Set before the deciding fight, so five survivors must pay 5 * 2.5 = 12.5. The balance is
        // read after the first wave, so only this finish can change it.
        level.Economy.Upgrades.currentIncraseRate = 2.5f;
        var money = level.Economy.Money.currentMoney;
        level.FightWith(5, 0);
        var won = level.Time;
        // Stops just short of the coins at 0.5 s, because the members' screen positions must be
        // read while the stickmen are still standing.
        level.RunUntil(() => level.Time > won + 0.47f, "the last frame before the coins");
        var seen = level.Player.memberList.Select(m => Camera.Main!.WorldToScreenPoint(m.Transform.Position)).ToList();
        level.RunUntil(() => Coins(level).Count > 0, "the coins");
        Assert.Equal(won + 0.5f, level.Time, 0.02f);

        // Each coin starts where its member stood on the screen (give or take a frame of gliding).
        var coins = Coins(level);
        Assert.Equal(5, coins.Count);
        for (var i = 0; i < coins.Count; i++)
        {
            Assert.InRange(Vector2.Distance(new Vector2(seen[i].X, seen[i].Y), new Vector2(coins[i].Transform.Position.X, coins[i].Transform.Position.Y)), 0f, 3f);
        }

        // Coins and members are compared by index, so this also needs the coins to come out in
        // member order.
        Assert.All(coins, c => Assert.Same(level.Controller.levelCanvas!.Transform, c.Transform.Parent));
        Assert.Empty(Pool(level, Enum_PoolObject.PlayerStickman).activeObjects);
        // The stickmen are already back in their pool here, yet the crowd still reports five: the
        // count outlives the bodies and must hold until the success screen.
        Assert.Equal(5, level.Player.Count);

        // Brackets the payout: nothing is paid about 0.95 s after the win, and the whole sum is
        // there by about 1 s, just before the coins return to the pool.
        level.RunSeconds(0.45f);
        Assert.Equal(money, level.Economy.Money.currentMoney);
        level.RunSeconds(0.05f);
        Assert.Equal(money + (5 * 2.5f), level.Economy.Money.currentMoney);
        Assert.Equal(5 * 2.5f, level.Economy.Money.totalEarnInLevel);
        level.RunUntil(() => Coins(level).Count == 0, "the coins to go back");
        Assert.Equal(won + 0.5f + 0.51f, level.Time, 0.02f);

        level.RunUntil(() => level.State == "LevelSuccessState", "the success screen");
        Assert.Equal(won + 1.5f, level.Time, 0.02f);
        Assert.Equal(5, level.Player.Count);
    }

    [Fact]
    public void The_last_level_of_an_age_walks_the_crowd_to_the_finish_before_the_coins()
    {
        var level = new LevelFixture("CB", players: 6, bossHealth: 1, lastLevelOfAge: true);
        level.StartLevel();
        level.WinWave(6);
        var wave = level.Controller.waveDatas[1];
        var ended = level.FightEnds;
        // Starts the boss fight directly instead of through FightWith, which would first reset the
        // crowd sizes. The survivor count is therefore whatever the boss leaves.
        level.Controller.OnCardsEnded();
        level.RunUntil(() => level.FightEnds > ended, "the boss fight to end");
        var survivors = level.Player.Count;
        Assert.True(survivors > 0);

        level.RunSeconds(0.5f);
        Assert.False(wave.fightPoint!.SceneObject.ActiveSelf);
        Assert.All(level.Player.memberList, m => Assert.Same(level.Player.Transform, m.Transform.Parent));
        // With the 0.5 s above this makes 2.45 s of walking without a coin; 0.1 s later there is
        // one for each survivor.
        level.RunSeconds(1.95f);
        Assert.Empty(Coins(level));
        var finish = wave.lastLevelPoint!.Position;
        Assert.All(level.Player.memberList, m => Assert.InRange(Vector3.Distance(m.Transform.Position, finish), 0f, 4f));

        level.RunSeconds(0.1f);
        Assert.Equal(survivors, Coins(level).Count);
        Assert.Equal(wave.lastLevelCamPoint!.Position, level.Rig.Transform.Position);
        Assert.NotEqual("LevelSuccessState", level.State);
        level.RunSeconds(0.5f);
        Assert.Equal("LevelSuccessState", level.State);
    }

    /// <summary>
    /// Builds a new list on each call, so a stored result keeps its coins even after the pool takes
    /// them back.
    /// </summary>
    private static List<Coin> Coins(LevelFixture level) =>
        [.. Pool(level, Enum_PoolObject.Coin).activeObjects.Select(o => o.GetComponent<Coin>()!)];

    private static PoolBrain.PoolObjectClass Pool(LevelFixture level, Enum_PoolObject pool) =>
        level.Game.Pool.Pools.First(p => p.data.poolName == pool.ToString());
}
