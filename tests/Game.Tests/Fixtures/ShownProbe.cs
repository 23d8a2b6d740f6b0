using Stickmob.Engine.Scene;

namespace Stickmob.Game.Tests.Fixtures;

/// <summary>Notes when a screen root is shown and hidden.</summary>
internal sealed class ShownProbe : Component
{
    protected override void OnEnabled() => Runtime.Statics<Journal>().Add("shown " + Name);

    protected override void OnDisabled() => Runtime.Statics<Journal>().Add("hidden " + Name);
}
