using Stickmob.Engine.Content;
using Stickmob.Engine.Hosting;
using Tarnwick.Core.Loading;

namespace Stickmob.Desktop.Hosting;

/// <summary><c>--showcase crowds</c>: the content's crowd showcase scene, dressed in one age.</summary>
public static class CrowdShowcase
{
    public const string SceneName = "Crowd Showcase";

    /// <summary>Loads the showcase into <paramref name="runtime"/> from the game's <paramref name="library"/>.</summary>
    /// <exception cref="ContentException">The content is missing or broken.</exception>
    /// <exception cref="MissingMemberException">The content has no pool for a crowd's stickmen or splashes.</exception>
    public static PoseShowcase Build(Runtime runtime, AgeTypes age, ContentLibrary library)
    {
        GameBoot.StartScene(runtime, library, SceneName);
        var showcase = runtime.Scenes.FindFirst<PoseShowcase>() ?? throw new ContentException($"content/{ContentLibrary.ScenesFolder}/{SceneName}.json has no PoseShowcase");
        showcase.Show(age);
        return showcase;
    }
}
