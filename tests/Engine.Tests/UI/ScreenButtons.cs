using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.UI;

/// <summary>Operations that authored buttons call; each writes what it was called with.</summary>
public sealed class ScreenButtons : Component
{
    public List<string> calls = [];

    public void StartLevelButton() => calls.Add("start");

    public void RestartButton(bool useUI) => calls.Add($"restart {useUI}");

    public void Pay(int coins) => calls.Add($"pay {coins}");

    public void Volume(float level) => calls.Add($"volume {level}");

    public void Say(string text) => calls.Add($"say {text}");
}
