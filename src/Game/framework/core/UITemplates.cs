using Stickmob.Engine.Scene;

namespace Tarnwick.Core;

/// <summary>Pairs a screen template choice with its template object.</summary>
public sealed class UITemplates
{
    public Enum_UITemplates UITemplate;

    public SceneObject? templateObject;
}
