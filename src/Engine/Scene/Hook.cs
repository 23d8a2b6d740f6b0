namespace Stickmob.Engine.Scene;

/// <summary>The one-off lifecycle calls, dispatched through <see cref="Hosting.Runtime.Call"/>.</summary>
internal enum Hook
{
    Created,
    Enabled,
    FirstFrame,
    Disabled,
    Destroyed,
}
