using System.Runtime.CompilerServices;
using Stickmob.Game.Autoplay;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;

namespace Stickmob.Hardening.Tests.Soak;

/// <summary>Autoplays a headless game up to its next level change.</summary>
internal static class LevelPlay
{
    public const float LevelSeconds = 300f;

    /// <summary>
    /// Plays until the level object changes, calling <paramref name="eachFrame"/> before every
    /// frame, and hands back the level left behind weakly. Its own frame, so no local of the
    /// caller holds that level.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static WeakReference ToNextLevel(HeadlessGame game, AutoPlayer player, string where, Action? eachFrame = null)
    {
        var level = LevelBrain.Instance!.currentLevelObject!;
        for (var frames = 0; LevelBrain.Instance!.currentLevelObject == level; frames++)
        {
            Assert.True(frames < LevelSeconds / game.Host.FrameTime, $"{where}: no new level within {LevelSeconds} s");
            eachFrame?.Invoke();
            player.Act();
            game.Host.Step();
        }

        return new WeakReference(level);
    }

    public static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
