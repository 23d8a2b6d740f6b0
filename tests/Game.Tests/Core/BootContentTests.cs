/*
 * Breaks one piece of content per case in a fresh game fixture, boots it and checks the single
 * error that results. The break has to come before Boot, because the scene and its services are
 * created there. No frame is stepped afterwards, so the error must come from the boot itself.
 */
using Stickmob.Game.Tests.Fixtures;

namespace Stickmob.Game.Tests.Core;

/// <summary>Content the boot cannot do without stops it with a message that says what is missing.</summary>
public sealed class BootContentTests
{
    [Theory]
    [InlineData("no level settings", "NullReferenceException: [LevelBrain] Level Settings not found in the resource folder")]
    [InlineData("no ui settings", "NullReferenceException: [UITemplate] UI Settings not found in the resource folder")]
    [InlineData("level without template", "NullReferenceException: [LevelBrain] Level Template Object is Null. Level : Level A")]
    [InlineData("pool without template", "NullReferenceException: [PoolBrain] Template Object is Null. Pool : Card")]
    public void Missing_content_stops_the_boot_naming_what_is_missing(string broken, string message)
    {
        var game = new GameFixture();
        switch (broken)
        {
            case "no level settings":
                game.Resources.Remove("Level Settings");
                break;
            case "no ui settings":
                game.Resources.Remove("UI Settings");
                break;
            case "level without template":
                game.Levels[0].templateObject = null;
                break;
            default:
                game.PoolDatas[Enum_PoolObject.Card].templateObject = null;
                // Asks for one card up front, so that the boot has a use for the missing template.
                game.PoolDatas[Enum_PoolObject.Card].spawnCount = 1;
                break;
        }

        game.Boot();

        // A second error would fail this too, so the boot must stop at the first one; matching the
        // end leaves room for whatever the log puts before the exception's name.
        var error = Assert.Single(game.Errors);
        Assert.EndsWith(message, error);
    }
}
