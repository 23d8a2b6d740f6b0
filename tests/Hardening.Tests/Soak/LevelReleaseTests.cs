using Stickmob.Game.Autoplay;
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

    [Fact]
    public void A_level_left_behind_is_collectable_once_the_next_one_is_in_play()
    {
        var game = new HeadlessGame(seed: 1).Boot();
        var player = new AutoPlayer(game.Runtime, CardPolicy.For(AutoplayPolicy.Greedy, 1));
        for (var change = 1; change <= Levels; change++)
        {
            var where = $"level change {change}";
            var left = LevelPlay.ToNextLevel(game, player, where);
            // The new level's crowds take members from the pool that died in the one left.
            for (var (frames, playing) = (0, 0); playing < 10; frames++)
            {
                playing = game.CurrentState is GamePlayState ? playing + 1 : 0;
                Assert.True(frames < LevelPlay.LevelSeconds / game.Host.FrameTime, $"{where}: the next level did not start");
                player.Act();
                game.Host.Step();
            }

            LevelPlay.CollectGarbage();
            Assert.False(left.IsAlive, $"{where}: the level left behind is still reachable");
        }
    }
}
