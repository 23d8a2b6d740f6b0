using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;

namespace Stickmob.Game.Tests.Content;

/// <summary>The game's own level list, as the shipped content gives it.</summary>
internal static class ShippedLevels
{
    public static List<LevelData> All => GameBoot.SharedContent.Load<LevelSettings>("Level Settings")!.Levels;

    public static TheoryData<int> Indexes => [.. Enumerable.Range(0, All.Count)];
}
