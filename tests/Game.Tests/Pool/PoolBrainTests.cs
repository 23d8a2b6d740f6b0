/*
 * Covers the life of pooled objects: boot copies, handing out, immediate and delayed return,
 * limits and error messages. Each pool keeps idle objects in passiveObjects and those in use in
 * activeObjects, and a spawn or return moves an object between the two. Objects in use hang under
 * the current level and idle ones under the pool. Pool data is changed before Start, because the
 * pools are built from it at boot. The journal, filled by the pooled objects' probes, shows their
 * state at the moment of each callback.
 */
using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Scene;
using Stickmob.Game.Tests.Fixtures;

namespace Stickmob.Game.Tests.Pool;

public sealed class PoolBrainTests
{
    [Fact]
    public void Boot_copies_are_handed_out_first_then_new_ones_are_made()
    {
        var game = new GameFixture();
        game.PoolDatas[Enum_PoolObject.PlayerStickman].spawnCount = 3;
        game.Start();
        var pool = Pool(game, Enum_PoolObject.PlayerStickman);
        // A snapshot, because spawning takes objects out of the live list.
        var bootCopies = pool.passiveObjects.ToArray();
        Assert.All(bootCopies, o => Assert.False(o.ActiveSelf));

        // Making an array runs the four spawns exactly once; a lazy query would spawn again on
        // each enumeration. Four is one more than the boot copies, so the last object has to be
        // new.
        var handed = Enumerable.Range(0, 4).Select(_ => game.Pool.SpawnObject(Enum_PoolObject.PlayerStickman)).ToArray();

        Assert.Equal(bootCopies, handed[..3]);
        Assert.DoesNotContain(handed[3], bootCopies);
        Assert.Equal(4, pool.TotalCount);
        Assert.Equal(handed, pool.activeObjects);
        Assert.All(handed, o => Assert.Same(game.Level.currentLevelObject!.Transform, o.Transform.Parent));
    }

    /// <summary>
    /// Idle objects form a queue: b returns first and a second, so b leaves first. The active list
    /// follows hand-out order, which puts c, never returned, ahead of b and a.
    /// </summary>
    [Fact]
    public void Returned_objects_go_to_the_back_and_idle_ones_leave_from_the_front()
    {
        var game = new GameFixture().Start();
        var a = game.Pool.SpawnObject(Enum_PoolObject.Card);
        var b = game.Pool.SpawnObject(Enum_PoolObject.Card);
        var c = game.Pool.SpawnObject(Enum_PoolObject.Card);

        game.Pool.DestroyObject(Enum_PoolObject.Card, b);
        game.Pool.DestroyObject(Enum_PoolObject.Card, a);

        Assert.Equal([b, a], Pool(game, Enum_PoolObject.Card).passiveObjects);
        Assert.Same(b, game.Pool.SpawnObject(Enum_PoolObject.Card));
        Assert.Same(a, game.Pool.SpawnObject(Enum_PoolObject.Card));
        Assert.Equal([c, b, a], Pool(game, Enum_PoolObject.Card).activeObjects);
    }

    [Fact]
    public void A_full_limited_pool_refuses_until_an_object_comes_back()
    {
        var game = new GameFixture();
        game.PoolDatas[Enum_PoolObject.Coin].isLimited = true;
        game.PoolDatas[Enum_PoolObject.Coin].maxCount = 2;
        game.Start();
        var first = game.Pool.SpawnObject(Enum_PoolObject.Coin);
        game.Pool.SpawnObject(Enum_PoolObject.Coin);

        var e = Assert.Throws<MissingMemberException>(() => game.Pool.SpawnObject(Enum_PoolObject.Coin));
        Assert.Equal("[PoolBrain] Target pool alredy reached full capacity : Coin", e.Message);
        // The refused spawn must not have created an object, so the total stays at the limit.
        Assert.Equal(2, Pool(game, Enum_PoolObject.Coin).TotalCount);

        game.Pool.DestroyObject(Enum_PoolObject.Coin, first);
        // Returning one object frees a place, and that same object is reused instead of a new one
        // being made.
        Assert.Same(first, game.Pool.SpawnObject(Enum_PoolObject.Coin));
    }

    [Fact]
    public void A_returned_object_is_reset_to_the_template_pose_under_the_pool()
    {
        var game = new GameFixture().Start();
        var template = game.PoolDatas[Enum_PoolObject.EnemySplash].templateObject!.Transform;
        var splash = game.Pool.SpawnObject(Enum_PoolObject.EnemySplash, new Vector3(4f, 0f, 9f));
        Assert.Equal(new Vector3(4f, 0f, 9f), splash.Transform.Position);
        // Scale and rotation are set far from the template's, so the checks below can only pass if
        // the return resets them.
        splash.Transform.LocalScale = new Vector3(0.1f, 7f, 3f);
        splash.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(2f, 1f, 0.3f);
        game.Journal.Clear();

        game.Pool.DestroyObject(Enum_PoolObject.EnemySplash, splash);

        Assert.False(splash.ActiveSelf);
        Assert.Same(game.Pool.Transform, splash.Transform.Parent);
        Assert.Equal(Vector3.Zero, splash.Transform.LocalPosition);
        // Rotation is compared by dot product, where a value near 1 means the same orientation
        // apart from float rounding.
        Assert.True(Quaternion.Dot(template.Rotation, splash.Transform.Rotation) > 0.99999f);
        Assert.Equal(template.LocalScale, splash.Transform.LocalScale);
        // The callback comes last: by then the object is inactive, under the pool and back at the
        // origin.
        Assert.Equal(["pooled active=False parent=PoolBrain at=<0, 0, 0>"], game.Journal);
    }

    [Fact]
    public void Handing_out_at_a_pose_sets_world_position_and_rotation_under_the_level()
    {
        var game = new GameFixture().Start();
        // Moving the level off the origin separates world from local coordinates: if (1, 2, 3)
        // were taken as local, the coin would end up at x = 11.
        game.Level.currentLevelObject!.Transform.Position = new Vector3(10f, 0f, 0f);
        var turn = Quaternion.CreateFromYawPitchRoll(1.2f, 0f, 0f);

        var coin = game.Pool.SpawnObject(Enum_PoolObject.Coin, new Vector3(1f, 2f, 3f), turn);

        Assert.Same(game.Level.currentLevelObject.Transform, coin.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), coin.Transform.Position) < 1e-5f);
        // The absolute value is needed because a quaternion and its negation describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, coin.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Spawned_is_called_once_the_object_is_active_under_the_level()
    {
        var game = new GameFixture().Start();
        game.Journal.Clear();
        var holder = new SceneObject("Board");

        game.Pool.SpawnObject(Enum_PoolObject.Card, holder);

        // Although a holder is passed, the callback still sees Level A as the parent; the move
        // under the holder happens afterwards.
        Assert.Equal(["spawned active=True parent=Level A at=<0, 0, 0>"], game.Journal);
        Assert.Single(holder.Transform.Children);
    }

    /// <summary>
    /// Spawning compares the pool name with the enum member's text exactly, so "card" does not
    /// answer to Card.
    /// </summary>
    [Fact]
    public void A_pool_name_that_differs_only_in_case_is_never_found()
    {
        var game = new GameFixture();
        game.PoolDatas[Enum_PoolObject.Card].poolName = "card";
        game.Start();

        var e = Assert.Throws<MissingMemberException>(() => game.Pool.SpawnObject(Enum_PoolObject.Card));
        Assert.Equal("[PoolBrain] Target Pool cant find with name : Card", e.Message);
    }

    [Fact]
    public void Returning_an_object_that_is_not_in_use_fails()
    {
        var game = new GameFixture().Start();
        var coin = game.Pool.SpawnObject(Enum_PoolObject.Coin);

        // The coin is in use, but in the Coin pool; membership is checked against the named pool's
        // active list only, and the failed call leaves the coin active.
        var e = Assert.Throws<MissingFieldException>(() => game.Pool.DestroyObject(Enum_PoolObject.Card, coin));
        Assert.Equal("[PoolBrain] Target Object is not in this pools active list : Card", e.Message);
        Assert.True(coin.ActiveSelf);
    }

    [Fact]
    public void Returning_a_whole_pool_leaves_the_others_and_does_nothing_when_none_is_in_use()
    {
        var game = new GameFixture().Start();
        // Called first with nothing in use, to show that an empty active list is no error, unlike
        // returning a single object that is not in use.
        game.Pool.DestroyAllObjectsByPool(Enum_PoolObject.PlayerSplash);
        var player = game.Pool.SpawnObject(Enum_PoolObject.PlayerSplash);
        var enemy = game.Pool.SpawnObject(Enum_PoolObject.EnemySplash);

        game.Pool.DestroyAllObjectsByPool(Enum_PoolObject.PlayerSplash);

        Assert.False(player.ActiveSelf);
        Assert.True(enemy.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_delayed_return_waits_game_time_then_gives_the_object_back()
    {
        var game = new GameFixture().Start();
        var coin = game.Pool.SpawnObject(Enum_PoolObject.Coin);

        game.Pool.DestroyObject(Enum_PoolObject.Coin, coin, 0.5f);
        // 0.45 seconds is just short of the 0.5 second delay, and the further 0.1 passes it.
        game.Host.RunSeconds(0.45f);
        Assert.True(coin.ActiveSelf);
        game.Host.RunSeconds(0.1f);

        Assert.False(coin.ActiveSelf);
        Assert.Empty(game.Log.Messages(LogLevel.Info));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_delayed_return_of_an_object_already_back_logs_at_once_and_fails_when_the_delay_ends()
    {
        var game = new GameFixture().Start();
        var coin = game.Pool.SpawnObject(Enum_PoolObject.Coin);
        game.Pool.DestroyObject(Enum_PoolObject.Coin, coin);

        // Membership is checked twice: at the call, where a miss is only logged as information,
        // and again when the delay ends, where the return throws and is logged as an error.
        game.Pool.DestroyObject(Enum_PoolObject.Coin, coin, 0.25f);
        Assert.Equal(["[PoolBrain] Target Object is not in this pools active list : Coin"], game.Log.Messages(LogLevel.Info));
        Assert.Empty(game.Errors);

        game.Host.RunSeconds(0.3f);
        var error = Assert.Single(game.Errors);
        Assert.EndsWith("MissingFieldException: [PoolBrain] Target Object is not in this pools active list : Coin", error);
    }

    [Fact]
    public void A_delayed_return_survives_a_level_change()
    {
        var game = new GameFixture().Start();
        var coin = game.Pool.SpawnObject(Enum_PoolObject.Coin);
        game.Pool.DestroyObject(Enum_PoolObject.Coin, coin, 0.25f);
        game.Level.LoadNextLevel();
        var again = game.Pool.SpawnObject(Enum_PoolObject.Coin);
        // The level change has already returned the coin, and the next spawn hands out the same
        // object.
        Assert.Same(coin, again);

        game.Host.RunSeconds(0.3f);

        // The pending return follows the object, not the hand-out: it outlives the level change
        // and takes back the coin from its second use.
        Assert.False(coin.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Without_pool_data_the_pool_turns_itself_off_with_a_warning()
    {
        var game = new GameFixture();
        foreach (var pool in game.PoolDatas.Keys)
        {
            // Removes the data assets under the paths they are loaded from, so boot finds no pool
            // data at all.
            game.Resources.Remove("PoolObject/Datas/" + pool);
        }

        game.Boot();

        Assert.Equal(["[PoolBrain] PoolObjectData not found. PoolBrain disabled."], game.Log.Messages(LogLevel.Warning));
        Assert.False(game.Pool.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Finds a pool by the exact name in its data and throws unless exactly one matches, so it
    /// cannot find a pool whose name a test has changed.
    /// </summary>
    private static Tarnwick.Core.Pool.PoolBrain.PoolObjectClass Pool(GameFixture game, Enum_PoolObject name) =>
        game.Pool.Pools.Single(p => p.data.poolName == name.ToString());
}
