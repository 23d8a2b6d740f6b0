/*
 * Boots the shipped content headless and checks where it ends up: the gameplay scene active, a
 * level object made, the main menu shown and no error logged. A second test counts the pool asset
 * files on disk against those the content library loads, so the two pool folder constants have to
 * agree.
 */
using Stickmob.Engine.Diagnostics;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;
using Tarnwick.Core.Pool;
using Tarnwick.Core.UI;

namespace Stickmob.Game.Tests.EndToEnd;

public sealed class BootTests
{
    [Fact]
    public void The_shipped_game_boots_through_its_loading_scene_to_the_main_menu()
    {
        var game = new HeadlessGame(seed: 1).Boot();

        var errors = string.Join("\n", game.Log.Messages(LogLevel.Error));
        // Compared as joined text, so a failure prints the errors themselves.
        Assert.True(errors.Length == 0, errors);
        Assert.Equal("SampleScene", game.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(LevelBrain.Instance!.currentLevelObject);
        var screens = UIBrain.Instance!.currentTemplate!;
        Assert.True(screens.mainMenuParent!.ActiveInHierarchy);
        Assert.All(screens.levelTexts, label => Assert.Equal(PrefsBrain.Instance!.LevelNumberText, label.text));
    }

    [Fact]
    public void The_shipped_pool_assets_live_where_the_pool_brain_says()
    {
        // BasePath starts at the folder that holds the content folder, hence the step up to the
        // parent.
        var project = Directory.GetParent(GameBoot.FindContent())!.FullName;

        var files = Directory.GetFiles(Path.Combine(project, PoolBrain.BasePath), "*.json");

        Assert.Equal(GameBoot.SharedContent.LoadAll<PoolObjectData>(PoolBrain.DataFolder).Length, files.Length);
    }
}
