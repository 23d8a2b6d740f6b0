using System.Text;
using System.Text.Json;
using Stickmob.Engine.Content;
using Stickmob.Engine.Content.Schemas;

namespace Stickmob.Desktop.Tools;

/// <summary>
/// The <c>"$schema"</c> line at the top of a content file: which schema the file should name, and
/// the file's text with that line put in or put right, everything else (comments too) left as it was.
/// </summary>
public static class SchemaStamp
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every file of <paramref name="contentRoot"/> that names a schema, in ordinal order: the project file, scenes and resources.</summary>
    public static IEnumerable<string> ContentFiles(string contentRoot)
    {
        var project = Path.Combine(contentRoot, ContentLibrary.ProjectFileName);
        var files = File.Exists(project) ? [project] : new List<string>();
        foreach (var folder in new[] { ContentLibrary.ScenesFolder, ContentLibrary.ResourcesFolder })
        {
            var directory = Path.Combine(contentRoot, folder);
            if (Directory.Exists(directory))
            {
                files.AddRange(Directory.EnumerateFiles(directory, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            }
        }

        return files;
    }

    /// <summary>
    /// The schema <paramref name="file"/> should name, as a path from its folder, or none when its
    /// kind cannot be told (it does not parse, or names a type that is not a data asset type).
    /// </summary>
    public static string? Expected(string contentRoot, string schemasFolder, string file, IReadOnlySet<string> dataAssetTypes)
    {
        var relative = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
        string? schema;
        if (relative == ContentLibrary.ProjectFileName)
        {
            schema = ContentSchemas.ProjectFile;
        }
        else if (relative.StartsWith(ContentLibrary.ScenesFolder + "/", StringComparison.Ordinal))
        {
            schema = ContentSchemas.SceneFile;
        }
        else
        {
            schema = ResourceSchema(file, dataAssetTypes);
        }

        return schema is null ? null : Path.GetRelativePath(Path.GetDirectoryName(file)!, Path.Combine(schemasFolder, schema)).Replace('\\', '/');
    }

    /// <summary>The text of <paramref name="utf8"/> naming <paramref name="schema"/>, or none if it already does or is not an object.</summary>
    public static byte[]? Stamp(byte[] utf8, string schema)
    {
        if (utf8 is [0xEF, 0xBB, 0xBF, ..])
        {
            return Stamp(utf8[3..], schema) is { } stamped ? [0xEF, 0xBB, 0xBF, .. stamped] : null;
        }

        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            var open = (int)reader.BytesConsumed;
            reader.Read();
            var empty = reader.TokenType == JsonTokenType.EndObject;
            while (reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals(ContentSchemas.SchemaKey))
                {
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.String && reader.GetString() == schema)
                    {
                        return null;
                    }

                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    return Splice(utf8, start, (int)reader.BytesConsumed, JsonSerializer.Serialize(schema));
                }

                reader.Read();
                reader.Skip();
                reader.Read();
            }

            var line = $"\n  \"{ContentSchemas.SchemaKey}\": {JsonSerializer.Serialize(schema)}{(empty ? "" : ",")}";
            return Splice(utf8, open, open, line);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? ResourceSchema(string file, IReadOnlySet<string> dataAssetTypes)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file), Lenient);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            if (!root.TryGetProperty("type", out var type))
            {
                return ContentSchemas.TemplateFile;
            }

            return type.ValueKind == JsonValueKind.String && dataAssetTypes.Contains(type.GetString()!) ? ContentSchemas.AssetPath(type.GetString()!) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static byte[] Splice(byte[] utf8, int start, int end, string text)
    {
        var insert = Encoding.UTF8.GetBytes(text);
        var result = new byte[utf8.Length - (end - start) + insert.Length];
        utf8.AsSpan(0, start).CopyTo(result);
        insert.CopyTo(result.AsSpan(start));
        utf8.AsSpan(end).CopyTo(result.AsSpan(start + insert.Length));
        return result;
    }
}
