using Tarnwick.Helpers;

namespace Tarnwick.Core.UI;

/// <summary>Reaches the screen template placed in the gameplay scene.</summary>
public sealed class UIBrain : Singleton<UIBrain>
{
    public UITemplate? currentTemplate;

    /// <summary>The screens need no set-up: the template wires itself when it is created.</summary>
    public void InitializeBrain()
    {
    }
}
