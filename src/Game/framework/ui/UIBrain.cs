using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using Tarnwick.Helpers;

namespace Tarnwick.Core.UI;

/// <summary>Reaches the screen template placed in the gameplay scene.</summary>
public sealed class UIBrain : Singleton<UIBrain>
{
    public UITemplate? currentTemplate;

    /// <summary>The screen canvas; set in the scene for content and tools, not read by the game.</summary>
    [Authored]
    internal Canvas? mainCanvas;

    /// <summary>The screens need no set-up: the template wires itself when it is created.</summary>
    public void InitializeBrain()
    {
    }

    private static UISettings? UISettings => GlobalSettingsHolder.UISettings;
}
