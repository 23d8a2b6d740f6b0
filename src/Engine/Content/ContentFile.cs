using System.Text.Json;
using System.Text.Unicode;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Content;

/// <summary>One parsed content file, and the way its errors are worded.</summary>
internal sealed class ContentFile : IDisposable
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The key at the top of a file that names its JSON Schema for editors.</summary>
    public const string SchemaKey = Schemas.ContentSchemas.SchemaKey;

    /// <summary>The largest content file read; a level or template is a few kilobytes.</summary>
    public const int MaxBytes = 8 << 20;

    private readonly JsonDocument document;

    private ContentFile(string display, JsonDocument document)
    {
        Display = display;
        this.document = document;
    }

    /// <summary>The file as errors name it ("content/Resources/Levels/Level 3.json").</summary>
    public string Display { get; }

    public JsonElement Root => document.RootElement;

    public static ContentFile Read(string fullPath, string display)
    {
        var outcome = RegularFile.TryRead(fullPath, MaxBytes, out var bytes, out var problem);
        if (outcome != RegularFile.Outcome.Read)
        {
            throw new ContentException($"{display}: cannot read the file: {(outcome == RegularFile.Outcome.Missing ? "it is missing" : problem)}");
        }

        // The JSON reader checks the text inside strings only when it reads them, deep in a load.
        if (!Utf8.IsValid(bytes))
        {
            throw new ContentException($"{display}: the file is not UTF-8 text");
        }

        ReadOnlyMemory<byte> text = bytes;
        if (bytes is [0xEF, 0xBB, 0xBF, ..])
        {
            text = text[3..];
        }

        try
        {
            return new ContentFile(display, JsonDocument.Parse(text, Options));
        }
        catch (JsonException e)
        {
            throw new ContentException($"{display}: {JsonProblem.Where(e)}: invalid JSON: {JsonProblem.Reason(e)}", e);
        }
    }

    public ContentException Fail(string path, string message) => new($"{Display}: {path}: {message}");

    public ContentException Expected(string path, string what, JsonElement got) => Fail(path, $"expected {what}, got {Describe(got)}");

    /// <summary>Fails unless <paramref name="json"/> is an object whose keys are all in <paramref name="allowed"/>.</summary>
    public void CheckKeys(JsonElement json, string path, string what, params string[] allowed)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Expected(path, what, json);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            // Editors read the file's schema from this key; the game has no use for it.
            if (path == "$" && property.Name == SchemaKey)
            {
                continue;
            }

            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                throw Fail(Member(path, property.Name), $"unknown key '{Quote.Cut(property.Name)}' ({what} has {string.Join(", ", allowed)})");
            }

            if (!seen.Add(property.Name))
            {
                throw Fail(Member(path, property.Name), "given twice");
            }
        }
    }

    public static string Member(string path, string name)
    {
        name = Quote.Cut(name);
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return $"{path}['{name}']";
            }
        }

        return $"{path}.{name}";
    }

    public static string Item(string path, int index) => $"{path}[{index}]";

    public static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        _ => Quote.Cut(json.GetRawText()),
    };

    public void Dispose() => document.Dispose();
}
