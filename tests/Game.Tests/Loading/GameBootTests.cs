/*
 * Checks how a one-based place in the play order becomes a stored level index and level number,
 * and which error appears without a level list.
 */
using Stickmob.Engine.Content;
using Stickmob.Engine.Hosting;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.Loading;

namespace Stickmob.Game.Tests.Loading;

public sealed class GameBootTests
{
    // The fixture's play order: a numbered level, then a bonus level, which does not count.
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 1, 3)]
    [InlineData(1001, 0, 501)]
    public void Starting_at_a_place_of_the_play_order_stores_its_index_and_the_number_a_player_would_see(int place, int index, int number)
    {
        var runtime = new Runtime(1);

        GameBoot.Start(runtime, FixtureContent.Library(), place);

        // Place 1001 lies 1000 advances after the start: 500 full rounds of two levels return to
        // index 0, and each round counts once, so the number is 1 + 500 = 501.
        Assert.Equal((index, number), (runtime.Preferences.GetInt("levelindex"), runtime.Preferences.GetInt("levelnum")));
    }

    [Fact]
    public void Starting_at_a_level_without_a_level_list_says_so()
    {
        var runtime = new Runtime(1);

        var problem = Assert.Throws<ContentException>(() => GameBoot.PlaceAtLevel(runtime, 1));

        Assert.Equal("Level Settings: missing, so there is no level to start at", problem.Message);
    }
}
