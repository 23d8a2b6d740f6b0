using Stickmob.Engine.Content;
using Tarnwick.Core.Loading;

namespace Stickmob.Game.Tests.Fixtures;

/// <summary>The small content folder next to the tests: a loading scene, a gameplay scene and a few assets.</summary>
internal static class FixtureContent
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content");

    public static ContentLibrary Library() => GameBoot.OpenContent(Root);
}
