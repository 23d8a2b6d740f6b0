/*
 * Records lifecycle hooks for the ordering tests: each override hands its name to Write, which
 * adds "label:hook" to the journal, as in "root:enabled". Both fields are set from outside and
 * carried over to copies by Instantiate.
 */
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Scene;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public Journal? journal;
    public string label = "";

    protected internal override void OnCreated() => Write("created");

    protected internal override void OnEnabled() => Write("enabled");

    protected internal override void OnFirstFrame() => Write("first");

    protected internal override void OnFrame() => Write("frame");

    protected internal override void OnPhysicsStep() => Write("step");

    protected internal override void OnAfterFrame() => Write("after");

    protected internal override void OnDisabled() => Write("disabled");

    protected internal override void OnDestroyed() => Write("destroyed");

    /// <summary>
    /// While no journal is set, the hook is dropped without an error.
    /// </summary>
    private void Write(string hook) => journal?.Add($"{label}:{hook}");
}
