using System.Diagnostics;
using System.Reflection;
using System.Runtime;

namespace Stickmob.Desktop.Tools;

/// <summary>
/// Runs this command line again in a child process with the server garbage collector. The game
/// window keeps the workstation collector, but parallel level runs allocate on every thread, and
/// the workstation collector stops them all for each collection: with eight jobs the server
/// collector plays about twice as many runs a second.
/// </summary>
internal static class ServerGcRelaunch
{
    private const string Variable = "DOTNET_gcServer";

    /// <summary>
    /// True when this is the game's own executable, on the workstation collector, not already a
    /// relaunch, and not told otherwise by the variable: tests and hosts that call the command
    /// line in their own process are left alone.
    /// </summary>
    public static bool Wanted =>
        !GCSettings.IsServerGC
        && Environment.GetEnvironmentVariable(Variable) is null
        && Assembly.GetEntryAssembly() == typeof(ServerGcRelaunch).Assembly
        && Environment.ProcessPath is not null;

    /// <summary>Runs the same arguments in a child that shares this console, and returns its exit code.</summary>
    public static int Run()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath!);
        if (host == "dotnet")
        {
            start.ArgumentList.Add(typeof(ServerGcRelaunch).Assembly.Location);
        }

        foreach (var arg in Environment.GetCommandLineArgs().Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[Variable] = "1";
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }
}
