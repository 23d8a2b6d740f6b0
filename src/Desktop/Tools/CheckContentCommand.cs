/*
 * Connects the command line to ContentCheck: Build declares the command and its action, which gets
 * a content folder from ToolOptions and passes it to Run, and Run turns the report into text and
 * an exit code.
 */
using System.CommandLine;

namespace Stickmob.Desktop.Tools;

/// <summary><c>check-content</c>: loads all content and reports what would soft-lock or crash play; exit 0 when it is sound, 1 otherwise.</summary>
public static class CheckContentCommand
{
    public static Command Build()
    {
        var content = ToolOptions.Content("The content folder to check (default: the one in or above the current folder, else the game's own)");
        var command = new Command("check-content", "Load every asset, template and scene and report what would soft-lock or crash play") { content };
        command.SetAction(r => ToolOptions.WithContent(r, content, [Environment.CurrentDirectory, AppContext.BaseDirectory], root =>
            Run(root, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        return command;
    }

    /// <summary>
    /// Writes to the writers it is given, so it can be called without a command line. Problems and
    /// their count go to error, and the summary reaches output only when the report is Ok.
    /// </summary>
    public static int Run(string contentRoot, TextWriter output, TextWriter error)
    {
        var report = ContentCheck.Run(contentRoot);
        foreach (var problem in report.Problems)
        {
            error.WriteLine(problem);
        }

        if (!report.Ok)
        {
            error.WriteLine($"{report.Problems.Count} problem{(report.Problems.Count == 1 ? "" : "s")} in the content");
            return 1;
        }

        output.WriteLine(report.Summary);
        return 0;
    }
}
