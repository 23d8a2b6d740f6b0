using System.CommandLine;
using Stickmob.Engine.Content;

namespace Stickmob.Desktop.Tools;

/// <summary>Options the tool commands share.</summary>
public static class ToolOptions
{
    /// <summary>Exit code of a tool that could not start: no content folder, a content folder that does not load.</summary>
    public const int Failed = 1;

    public static Option<string?> Content(string description) => new("--content") { Description = description, HelpName = "DIR" };

    /// <summary>
    /// Runs <paramref name="run"/> on the folder given with <paramref name="option"/>, or else the first content
    /// folder found in or above one of <paramref name="searchFrom"/>; says so and fails if there is none.
    /// </summary>
    public static int WithContent(ParseResult result, Option<string?> option, string[] searchFrom, Func<string, int> run)
    {
        var given = result.GetValue(option);
        var root = given is null ? ContentRoot.Find(searchFrom) : Path.GetFullPath(given);
        if (root is null || !File.Exists(Path.Combine(root, ContentLibrary.ProjectFileName)))
        {
            result.InvocationConfiguration.Error.WriteLine(given is null
                ? $"stickmob: no content folder with a {ContentLibrary.ProjectFileName} in or above {string.Join(" or ", searchFrom)}; give one with --content DIR"
                : $"stickmob: --content '{given}' is not a content folder: it has no {ContentLibrary.ProjectFileName}");
            return Failed;
        }

        return run(root);
    }
}
