using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Content;

/// <summary>Writes its created, enabled and destroyed calls into the running game's call list.</summary>
public sealed class Recorder : Component
{
    public string label = "";
    public Recorder? partner;

    protected internal override void OnCreated() => Write("created");

    protected internal override void OnEnabled() => Write("enabled");

    protected internal override void OnDisabled() => Write("disabled");

    protected internal override void OnDestroyed() => Write("destroyed");

    private void Write(string hook) => Runtime.Statics<Calls>().Add($"{label}:{hook}");

    public sealed class Calls : List<string>;
}
