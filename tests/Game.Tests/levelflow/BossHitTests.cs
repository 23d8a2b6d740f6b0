namespace Stickmob.Game.Tests.levelflow;

/// <summary>Members attacking a boss hit the boss of the level they are in, also when their stickmen served a level before.</summary>
public sealed class BossHitTests
{
    [Fact]
    public void Reused_stickmen_hit_the_new_level_s_boss_after_a_level_change()
    {
        var level = new LevelFixture("CCB", players: 6, bossHealth: 1000);
        level.StartLevel();
        var veterans = level.Player.memberList.Select(m => m.SceneObject).ToList();
        var first = Attack(level);
        Assert.True(first.health < 1000);

        level.Game.Level.LoadNextLevel();
        level.Step();
        level.StartLevel();
        Assert.All(level.Player.memberList, m => Assert.Contains(m.SceneObject, veterans));
        var second = Attack(level);
        Assert.NotSame(first, second);
        Assert.InRange(second.health, 0, 990);
    }

    /// <summary>Starts the boss fight of the boss wave at once and lets the members hit for three seconds after the approach.</summary>
    private static Boss Attack(LevelFixture level)
    {
        var controller = level.Controller;
        controller.currentWave = 2;
        var wave = controller.waveDatas[2];
        level.Fights.BossFight(wave.boss!, wave.fightPoint!);
        level.RunSeconds(5f);
        return wave.boss!;
    }
}
