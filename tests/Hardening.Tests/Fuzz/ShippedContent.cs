/*
 * Builds the list of inputs a campaign starts from: the JSON files under the resources folder,
 * then the scenes, then one save made in code. Resource files are sorted into assets and templates
 * by their content. Paths are put in ordinal order because the campaign picks seeds by index, and
 * a changed order would make the same random seed give other inputs.
 */
using System.Text.Json;
using Stickmob.Engine.Content;
using Stickmob.Engine.Storage;

namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>The game's shipped content files as fuzzing seeds, each with the kind it is read as.</summary>
internal static class ShippedContent
{
    public static string Root => ContentRoot.Find() ?? throw new DirectoryNotFoundException("no content folder above the test");

    public static List<FuzzInput> Seeds()
    {
        var seeds = new List<FuzzInput>();
        foreach (var path in Directory.EnumerateFiles(Path.Combine(Root, ContentLibrary.ResourcesFolder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(path);
            seeds.Add(new FuzzInput(IsAsset(bytes) ? FuzzKind.Asset : FuzzKind.Template, bytes));
        }

        foreach (var path in Directory.EnumerateFiles(Path.Combine(Root, ContentLibrary.ScenesFolder), "*.json").Order(StringComparer.Ordinal))
        {
            seeds.Add(new FuzzInput(FuzzKind.Scene, File.ReadAllBytes(path)));
        }

        seeds.Add(new FuzzInput(FuzzKind.Save, Save()));
        return seeds;
    }

    /// <summary>A save as a player's install holds it after a few levels.</summary>
    public static byte[] Save() => PreferenceFormat.Write(new Dictionary<string, PreferenceValue>
    {
        ["levelindex"] = PreferenceValue.Of(4),
        ["levelnum"] = PreferenceValue.Of(5),
        ["FirstLevelStarted"] = PreferenceValue.Of(0),
        ["money"] = PreferenceValue.Of(123.45f),
        ["startCountLevel"] = PreferenceValue.Of(3),
        ["incraseRate"] = PreferenceValue.Of(1.3f),
        ["playerRank"] = PreferenceValue.Of(1432),
    });

    /// <summary>
    /// An object with a top-level "type" of any value is an asset; other roots, and text that does
    /// not parse, count as templates. The kind is checked first because TryGetProperty throws
    /// InvalidOperationException on a non-object, which the catch does not cover.
    /// </summary>
    private static bool IsAsset(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("type", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
