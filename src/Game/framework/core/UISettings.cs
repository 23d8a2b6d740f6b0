using Stickmob.Engine.Content;

namespace Tarnwick.Core;

/// <summary>
/// The "UI Settings" data asset. Only <see cref="TutorialType"/> is read at run time: the
/// screen template in use is the one placed in the scene.
/// </summary>
public sealed class UISettings : DataAsset
{
    public Enum_UITemplates UITemplate;

    public Enum_Tutorials TutorialType;

    public List<UITemplates> templateObjects = [];

    /// <summary>Called when the template choice changes in an editor; the game switches no templates, so nothing happens.</summary>
    public void OnChangedUITemplate()
    {
    }
}
