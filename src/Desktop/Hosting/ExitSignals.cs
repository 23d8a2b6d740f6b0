using System.Runtime.InteropServices;

namespace Stickmob.Desktop.Hosting;

/// <summary>
/// Ctrl+C in the terminal, a polite kill and a closed terminal ask the game to stop; the window
/// loop then ends the run the orderly way (progress saved) instead of the process dying
/// mid-write. A second Ctrl+C while it stops ends the process at once.
/// </summary>
internal sealed class ExitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool requested;

    public ExitSignals() =>
        registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, Handle))];

    public bool Requested => requested;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = !requested;
        requested = true;
    }
}
