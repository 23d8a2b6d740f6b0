/*
 * Checks how the static settings holder reads assets through the current resource folder: a found
 * asset is cached, a missing one gives null and is asked for again, and a new game gets its own.
 * Each test builds a fixture first, since its constructor puts a new folder in place.
 */
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core;

namespace Stickmob.Game.Tests.Core;

public sealed class SettingsTests
{
    [Fact]
    public void A_settings_asset_is_loaded_once_and_then_served_from_the_cache()
    {
        var game = new GameFixture();
        // Counted after the fixture is built, so the difference measures the two reads below
        // alone.
        var loads = game.Resources.Loads;

        var first = GlobalSettingsHolder.GlobalSettings;
        var second = GlobalSettingsHolder.GlobalSettings;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(loads + 1, game.Resources.Loads);
    }

    [Fact]
    public void A_missing_settings_asset_yields_none_and_is_looked_for_again()
    {
        var game = new GameFixture();
        game.Resources.Remove("UI Settings");

        // This null must not be remembered, or the asset added next would stay unseen.
        Assert.Null(GlobalSettingsHolder.UISettings);
        var settings = new UISettings();
        game.Resources.Add("UI Settings", settings);

        Assert.Same(settings, GlobalSettingsHolder.UISettings);
    }

    [Fact]
    public void Each_game_loads_its_own_settings()
    {
        var first = new GameFixture();
        var firstSettings = GlobalSettingsHolder.LevelSettings;
        // The constructor alone switches games; no boot is needed.
        _ = new GameFixture();

        Assert.NotSame(firstSettings, GlobalSettingsHolder.LevelSettings);
        Assert.Same(first.LevelSettings, firstSettings);
    }
}
