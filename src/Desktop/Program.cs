/*
 * Hands the arguments, both run modes and the console to DesktopCommandLine, whose result becomes
 * the exit code.
 */
using Stickmob.Desktop.Bench;
using Stickmob.Desktop.Cli;
using Stickmob.Desktop.Hosting;

namespace Stickmob.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopCommandLine.Run(args, DesktopHost.Run, RenderBenchmark.Run, Console.Out, Console.Error);
}
