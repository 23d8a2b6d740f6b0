/*
 * Turns one fuzz input into a FuzzOutcome by writing it into a private temporary folder and
 * reading it back through the engine. The constructor copies the shipped content once; Run then
 * overwrites the same input file on each call, so calls on one instance must not overlap. Saves
 * take their own path through a data folder that is emptied before each one. Run sorts what either
 * path throws into refusals and faults, and Dispose deletes the whole folder.
 */
using System.Text.RegularExpressions;
using Stickmob.Engine.Content;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Storage;
using Tarnwick.Core.Loading;

namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>
/// Feeds one input to the real loader: a copy of the shipped content with the input as one more
/// file ("Resources/Fuzz/Input" or the scene "Fuzz") that may name every shipped file, loaded by a
/// fresh library; or, for a save, a data folder holding it as the preferences file.
/// </summary>
public sealed partial class FuzzTarget : IDisposable
{
    /// <summary>Longer than this, an error floods the log rather than tells the designer.</summary>
    public const int MaxMessage = 2000;

    private readonly string top = Path.Combine(Path.GetTempPath(), "stickmob-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly string content;
    private readonly string data;

    public FuzzTarget()
    {
        Coverage.AllowTracer();
        content = Path.Combine(top, ContentRoot.FolderName);
        data = Path.Combine(top, "data");
        Copy(ShippedContent.Root, content);
        // File.WriteAllBytes creates no folders, so this one must exist before LoadContent writes
        // Input.json into it.
        Directory.CreateDirectory(Path.Combine(content, ContentLibrary.ResourcesFolder, "Fuzz"));
    }

    public FuzzOutcome Run(FuzzInput input)
    {
        try
        {
            return input.Kind == FuzzKind.Save ? ReadSave(input.Bytes) : LoadContent(input);
        }
        catch (ContentException e)
        {
            // A refusal passes only if its message opens with the content folder's path or with
            // "asset name ". Length counts too: a named message of 2,001 characters is still a
            // fault.
            var named = e.Message.StartsWith(ContentRoot.FolderName + "/", StringComparison.Ordinal) || e.Message.StartsWith("asset name ", StringComparison.Ordinal);
            return named && e.Message.Length <= MaxMessage
                ? new FuzzOutcome(false, $"{input.Kind} refused: {Blank(e.Message)}", e.Message)
                : new FuzzOutcome(true, $"{input.Kind} unnamed or overlong error: {Blank(e.Message[..Math.Min(200, e.Message.Length)])}", e.Message);
        }
        catch (Exception e)
        {
            // The top stack frame goes into the shape, so one exception type thrown from two
            // places counts as two outcomes. An exception without a stack trace gives an empty
            // frame.
            var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
            return new FuzzOutcome(true, $"{input.Kind} fault: {e.GetType().Name} {frame}", e.ToString());
        }
    }

    public void Dispose() => Directory.Delete(top, recursive: true);

    private FuzzOutcome LoadContent(FuzzInput input)
    {
        var library = GameBoot.OpenContent(content);
        if (input.Kind == FuzzKind.Scene)
        {
            File.WriteAllBytes(Path.Combine(content, ContentLibrary.ScenesFolder, "Fuzz.json"), input.Bytes);
            library.LoadScene("Fuzz", null);
        }
        else
        {
            File.WriteAllBytes(Path.Combine(content, ContentLibrary.ResourcesFolder, "Fuzz", "Input.json"), input.Bytes);
            if (input.Kind == FuzzKind.Asset)
            {
                library.Load<ISharedAsset>("Fuzz/Input");
            }
            else
            {
                library.LoadTemplate("Fuzz/Input");
            }
        }

        return new FuzzOutcome(false, $"{input.Kind} loaded", "");
    }

    private FuzzOutcome ReadSave(byte[] bytes)
    {
        // Files left by the previous save would otherwise be there when the store opens and could
        // change this outcome.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, PreferenceFile.FileName), bytes);
        var sink = new MemoryLogSink();
        var log = new Log();
        log.ClearSinks();
        log.AddSink(sink);
        using var store = PreferenceStore.Open(data, log);
        var lines = sink.Lines;
        var said = lines.Count > 0 ? lines[0].Message : "";
        var overlong = lines.Any(l => l.Message.Length > MaxMessage);
        // The folder's path holds a random GUID whose letters Blank would leave in place, so it is
        // replaced first; otherwise one warning would have a different shape for each FuzzTarget.
        return new FuzzOutcome(overlong, $"save {store.Source}{(overlong ? " overlong warning" : "")}: {Blank(said.Replace(data, "<data>", StringComparison.Ordinal))}", said);
    }

    /// <summary>The message with the input's own words and numbers blanked.</summary>
    private static string Blank(string message) => Digits().Replace(Quoted().Replace(message, "'…'"), "#");

    [GeneratedRegex("'[^']*'|\"[^\"]*\"")]
    private static partial Regex Quoted();

    /// <summary>
    /// A whole run of digits becomes one #, so 7 and 1234 give the same shape.
    /// </summary>
    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    /// <summary>
    /// The target must hold none of the files yet, because File.Copy without an overwrite flag
    /// throws on an existing one.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        }

        // The loop creates the target only by way of its subfolders, so a source without any needs
        // this call.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
