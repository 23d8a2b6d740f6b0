using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.UI;

/// <summary>Records, every frame, how many clicks the frame's per-frame code can already see.</summary>
public sealed class ClickWatcher : Component
{
    public List<string> clicks = [];
    public int seenInFrame = -1;

    protected internal override void OnFrame() => seenInFrame = clicks.Count;
}
