/*
 * Checks that a level's navmesh replaces the walkable areas when the level loads, and that a level
 * asking for a missing mesh stops loading. Meshes are assigned to the fixture's levels before
 * boot, then read back from the runtime's agents.
 */
using Stickmob.Engine.Navigation;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.Level;

namespace Stickmob.Game.Tests.Level;

public sealed class NavmeshTests
{
    [Fact]
    public void Each_level_with_a_mesh_swaps_it_in_and_a_level_without_one_keeps_the_last()
    {
        var game = new GameFixture();
        var first = Area("first");
        var second = Area("second");
        game.Levels[0].useNavmesh = true;
        game.Levels[0].levelNavmesh = first;
        game.Levels[1].useNavmesh = true;
        game.Levels[1].levelNavmesh = second;
        game.Start();
        Assert.Equal([first], game.Runtime.Agents.WalkableAreas);

        game.Level.LoadNextLevel();
        Assert.Equal([second], game.Runtime.Agents.WalkableAreas);

        game.Level.LoadNextLevel();
        Assert.Equal("Level C", game.Level.currentLevelObject!.Name);
        // Level C does not ask for a mesh, so the areas of level B stay in place instead of being
        // emptied.
        Assert.Equal([second], game.Runtime.Agents.WalkableAreas);
    }

    [Fact]
    public void A_level_that_wants_a_mesh_it_lacks_fails_before_it_is_initialized()
    {
        var game = new GameFixture();
        game.Levels[0].useNavmesh = true;
        var initialized = 0;
        LevelBrain.OnLevelInitialized += () => initialized++;
        game.Boot();

        var error = Assert.Single(game.Errors);
        Assert.EndsWith("NullReferenceException: [LevelBrain] Level Navmesh Data is Null. Level : Level A", error);
        Assert.Equal(0, initialized);
        // The level object is already spawned when the mesh check throws; only the initialized
        // event is never reached.
        Assert.Equal("Level A", game.Level.currentLevelObject!.Name);
    }

    /// <summary>
    /// One polygon with four corners, a square of side 10 centred on the origin.
    /// </summary>
    private static WalkableArea Area(string name) => new() { name = name, polygons = [[[-5f, -5f], [5f, -5f], [5f, 5f], [-5f, 5f]]] };
}
