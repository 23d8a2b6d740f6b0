using Stickmob.Engine.Scene;

namespace Tarnwick.Core;

/// <summary>
/// The "UI Settings" data asset. Only <see cref="TutorialType"/> is read at run time: the
/// screen template in use is the one placed in the scene.
/// </summary>
public sealed class UISettings : ISharedAsset
{
    public Enum_UITemplates UITemplate;

    public Enum_Tutorials TutorialType;

    public List<UITemplates> templateObjects = [];
}
