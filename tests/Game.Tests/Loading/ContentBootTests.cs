/*
 * Boots the gameplay scene from the fixture's content library rather than from objects made in
 * code, and checks that scene, pool, screens and settings are bound as the files describe. One
 * test loads the scene and steps a frame, then reads the static brain instances; the other reads
 * only the settings assets.
 */
using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Hosting;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.UI;

namespace Stickmob.Game.Tests.Loading;

public sealed class ContentBootTests
{
    [Fact]
    public void The_gameplay_scene_boots_from_content_files()
    {
        var runtime = new Runtime(1);
        var log = new MemoryLogSink();
        // Leaves the memory sink as the only one, so the test can inspect whatever is logged.
        runtime.Log.ClearSinks();
        runtime.Log.AddSink(log);
        runtime.Content = FixtureContent.Library();
        var host = new HeadlessHost(runtime);

        runtime.Scenes.Load("SampleScene");
        host.Step();

        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal("Level 1", LevelBrain.Instance!.currentLevelObject!.Name);
        var card = Assert.Single(PoolBrain.Instance!.Pools);
        // Two copies lie idle after boot, within the pool's limit of four.
        Assert.Equal((2, true, 4), (card.passiveObjects.Count, card.data.isLimited, card.data.maxCount));
        Assert.Equal(new Vector3(1.5f, 1f, 1.5f), card.passiveObjects[0].Transform.LocalScale);
        var screens = UIBrain.Instance!.currentTemplate!;
        Assert.True(screens.mainMenuParent!.ActiveSelf);
        Assert.Equal("1", Assert.Single(screens.levelTexts).text);
        Assert.True(screens.tutorialReferences[0].tutorialObject!.ActiveSelf);
    }

    [Fact]
    public void The_settings_assets_bind_from_their_files()
    {
        // The runtime is not kept: creating it with its content is enough for the static settings
        // holder to find the assets.
        _ = new Runtime(1) { Content = FixtureContent.Library() };

        var global = GlobalSettingsHolder.GlobalSettings!;
        // The layer is held as a bit, 1 << 9 = 512, not as the number 9.
        Assert.Equal(1 << 9, (int)global.cardLayer);
        // Lists inside a tuple would compare by reference, so the usable values are joined into
        // text and compared by content.
        Assert.Equal(
            [(Enum_CardTypes.Add, "5 10", 60, 20), (Enum_CardTypes.Devide, "2", 40, 0)],
            global.cardValues.Select(v => (v.cardType, string.Join(' ', v.usableValues), v.spawnPercent, v.minimum)));
        Assert.Equal(Enum_Tutorials.TapToPlay, GlobalSettingsHolder.UISettings!.TutorialType);
        var levels = GlobalSettingsHolder.LevelSettings!.Levels;
        Assert.Equal(
            [(Enum_LevelType.Id, "First", AgeTypes.Knight, 2), (Enum_LevelType.Bonus, "Gold Rush", AgeTypes.Jedi, 0)],
            levels.Select(l => (l.levelNameType, l.levelName, l.levelAgeType, l.levelCardTypes.Count)));
        // Two levels that refer to one template must share a single loaded object, not get a copy
        // each.
        Assert.Same(levels[0].templateObject, levels[1].templateObject);
    }
}
