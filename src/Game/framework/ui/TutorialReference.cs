using Stickmob.Engine.Scene;

namespace Tarnwick.Core.UI;

/// <summary>The hint object shown for one tutorial type.</summary>
public sealed class TutorialReference
{
    public Enum_Tutorials tutorialType;

    public SceneObject? tutorialObject;
}
