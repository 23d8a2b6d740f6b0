using Stickmob.Engine.Scene;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.Pool;

namespace Stickmob.Game.Tests.Pool;

/// <summary>Between levels a pool lets go of the idle copies it made for a crowd bigger than the last level needed.</summary>
public sealed class PoolTrimTests
{
    [Theory]
    [InlineData(3, 10, 4, 10, 4)] // grew past its boot copies: keeps each level's peak, then comes down
    [InlineData(3, 10, 0, 10, 3)] // never below the boot copies
    [InlineData(3, 2, 1, 3, 3)] // never grew: nothing goes
    [InlineData(0, 5, 0, 5, 0)] // no boot copies: a quiet level leaves none
    public void A_level_change_keeps_the_boot_copies_or_the_most_in_use_at_once(int bootCopies, int firstPeak, int secondPeak, int afterFirst, int afterSecond)
    {
        var game = new GameFixture();
        game.PoolDatas[Enum_PoolObject.PlayerStickman].spawnCount = bootCopies;
        game.Start();
        var pool = Pool(game);

        var made = HandOutAndReturn(game, firstPeak);
        game.Level.LoadNextLevel();
        Assert.Equal(afterFirst, pool.TotalCount);

        HandOutAndReturn(game, secondPeak);
        game.Level.LoadNextLevel();
        Assert.Equal(afterSecond, pool.TotalCount);

        var kept = pool.passiveObjects.ToHashSet();
        Assert.All(made.Where(o => !kept.Contains(o)), o => Assert.True(o.IsDestroyed));
        Assert.All(kept, o => Assert.False(o.IsDestroyed || o.ActiveSelf));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_trim_lets_go_of_at_most_its_share_per_level_keeps_objects_in_use_and_the_reuse_order()
    {
        var game = new GameFixture().Start();
        var pool = Pool(game);
        var made = Enumerable.Range(0, PoolBrain.TrimPerLevel + 10).Select(_ => game.Pool.SpawnObject(Enum_PoolObject.PlayerStickman)).ToList();
        var inUse = made[..3];
        foreach (var obj in made[3..])
        {
            game.Pool.DestroyObject(Enum_PoolObject.PlayerStickman, obj);
        }

        // The level just played had them all in use at once, so the first trim keeps them.
        game.Pool.TrimIdleObjects();
        Assert.Equal(made.Count, pool.TotalCount);

        game.Pool.TrimIdleObjects();
        Assert.Equal(made.Count - PoolBrain.TrimPerLevel, pool.TotalCount);
        Assert.Equal(made[3..10], pool.passiveObjects);
        Assert.Equal(inUse, pool.activeObjects);
        Assert.All(inUse, o => Assert.True(o.ActiveSelf && !o.IsDestroyed));
        Assert.All(made[10..], o => Assert.True(o.IsDestroyed));

        game.Pool.TrimIdleObjects();
        Assert.Equal(inUse, pool.activeObjects);
        Assert.Empty(pool.passiveObjects);
        Assert.Empty(game.Errors);
    }

    private static List<SceneObject> HandOutAndReturn(GameFixture game, int count)
    {
        var objects = Enumerable.Range(0, count).Select(_ => game.Pool.SpawnObject(Enum_PoolObject.PlayerStickman)).ToList();
        foreach (var obj in objects)
        {
            game.Pool.DestroyObject(Enum_PoolObject.PlayerStickman, obj);
        }

        return objects;
    }

    private static PoolBrain.PoolObjectClass Pool(GameFixture game) =>
        game.Pool.Pools.Single(p => p.data.poolName == nameof(Enum_PoolObject.PlayerStickman));
}
