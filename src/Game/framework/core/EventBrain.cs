using Tarnwick.Helpers;

namespace Tarnwick.Core;

/// <summary>Home of the framework's parameterless handler types.</summary>
public sealed class EventBrain : Singleton<EventBrain>
{
    public delegate void StateHandler();

    public delegate void LevelHandler();

    public delegate void UIHandler();

    public delegate void CustomHandler();
}
