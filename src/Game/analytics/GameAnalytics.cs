using Stickmob.Engine.Hosting;

namespace Stickmob.Game.Analytics;

/// <summary>The analytics sink of the running game; none until the host picks one.</summary>
public static class GameAnalytics
{
    public static IAnalytics Sink
    {
        get => Runtime.Current.Statics<Slot>().sink;
        set => Runtime.Current.Statics<Slot>().sink = value ?? throw new ArgumentNullException(nameof(value), "use NoAnalytics to send reports nowhere");
    }

    private sealed class Slot
    {
        public IAnalytics sink = NoAnalytics.Instance;
    }
}
