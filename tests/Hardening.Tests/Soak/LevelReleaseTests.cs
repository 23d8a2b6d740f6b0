using System.Runtime.CompilerServices;
using Stickmob.Game.Autoplay;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;
using Tarnwick.Core.States;

namespace Stickmob.Hardening.Tests.Soak;

/// <summary>
/// A level the game has left is garbage: nothing that outlives it (pooled stickmen that fought
/// in it, the services, the class-wide events) still reaches it.
/// </summary>
public sealed class LevelReleaseTests
{
    // The fourth level ends in a boss wave, where members keep the level's controller to hit the boss.
    private const int Levels = 4;

    private const float LevelSeconds = 300f;

    [Fact]
    public void A_level_left_behind_is_collectable_once_the_next_one_is_in_play()
    {
        var game = new HeadlessGame(seed: 1).Boot();
        var player = new AutoPlayer(game.Runtime, CardPolicy.For(AutoplayPolicy.Greedy, 1));
        for (var change = 1; change <= Levels; change++)
        {
            var left = PlayToNextLevel(game, player);
            // The new level's crowds take members from the pool that died in the one left.
            for (var (frames, playing) = (0, 0); playing < 10; frames++)
            {
                playing = game.CurrentState is GamePlayState ? playing + 1 : 0;
                Assert.True(frames < LevelSeconds / game.Host.FrameTime, $"level change {change}: the next level did not start");
                player.Act();
                game.Host.Step();
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(left.IsAlive, $"level change {change}: the level left behind is still reachable");
        }
    }

    // Its own frame, so no local of the test holds the level it hands back weakly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayToNextLevel(HeadlessGame game, AutoPlayer player)
    {
        var level = LevelBrain.Instance!.currentLevelObject!;
        for (var frames = 0; LevelBrain.Instance!.currentLevelObject == level; frames++)
        {
            Assert.True(frames < LevelSeconds / game.Host.FrameTime, $"{level.Name}: no new level within {LevelSeconds} s");
            player.Act();
            game.Host.Step();
        }

        return new WeakReference(level);
    }
}
