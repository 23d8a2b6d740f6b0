/*
 * Follows the level's progress bar through won card waves and into the next level. Every win is
 * forced with FightWith or WinWave, and the bar is read 0.55 s after a fight ends, when its tween
 * has arrived. The stage colours are recorded before the level starts, because the later checks
 * compare against them.
 */
namespace Stickmob.Game.Tests.levelflow;

/// <summary>The progress bar on the gameplay screen: half a bar per card wave, and the two stage markers.</summary>
public sealed class ProgressBarTests
{
    [Fact]
    public void Each_card_wave_moves_the_bar_by_half_and_lights_the_stages_at_half_and_full()
    {
        var level = new LevelFixture("CCCB");
        var bar = level.Bar;
        // Stage 1 starts in the upcoming colour and stage 2 in the later one. Reaching half swaps
        // them, and reaching full gives both the later colour.
        var (upcoming, later) = (bar.stage1Text!.color, bar.stage2Text!.color);
        Assert.NotEqual(upcoming, later);
        level.StartLevel();

        level.FightWith(4, 0);
        level.RunSeconds(0.55f);
        Assert.Equal(0.5f, bar.barSlider!.Value, 0.001f);
        Assert.True(bar.stage1Passive!.ActiveSelf);
        Assert.False(bar.stage2Passive!.ActiveSelf);
        Assert.Equal((later, upcoming), (bar.stage1Text.color, bar.stage2Text.color));

        // Together with the 0.55 s above this makes 2.05 s, the wait WinWave uses for the change
        // to the next wave.
        level.RunSeconds(1.5f);
        level.FightWith(4, 0);
        level.RunSeconds(0.55f);
        Assert.Equal(1f, bar.barSlider.Value, 0.001f);
        Assert.True(bar.stage2Passive.ActiveSelf);
        Assert.Equal((later, later), (bar.stage1Text.color, bar.stage2Text.color));

        // A third card wave tweens to 1.5: the bar is full and no marker changes.
        level.RunSeconds(1.5f);
        // Switched off by hand, so that a third win lighting the marker again would show.
        bar.stage2Passive.SetActive(false);
        level.FightWith(4, 0);
        level.RunSeconds(0.55f);
        Assert.Equal(3, level.Controller.currentWave);
        Assert.Equal(1f, bar.barSlider.Value, 0.001f);
        Assert.False(bar.stage2Passive.ActiveSelf);
    }

    [Fact]
    public void The_next_level_starts_with_an_empty_bar_and_its_stages_as_authored()
    {
        var level = new LevelFixture("CCB");
        var bar = level.Bar;
        var (upcoming, later) = (bar.stage1Text!.color, bar.stage2Text!.color);
        level.StartLevel();
        level.WinWave(4);
        level.FightWith(4, 0);
        level.RunSeconds(0.55f);
        Assert.True(bar.stage2Passive!.ActiveSelf);

        // The bar sits outside the level object, so the same instance carries over and has to be
        // reset.
        level.Game.Level.LoadNextLevel();
        level.Step();
        Assert.Equal(0f, bar.barSlider!.Value);
        Assert.False(bar.stage1Passive!.ActiveSelf);
        Assert.False(bar.stage2Passive.ActiveSelf);
        Assert.Equal((upcoming, later), (bar.stage1Text.color, bar.stage2Text.color));
    }
}
