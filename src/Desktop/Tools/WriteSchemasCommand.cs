/*
 * Keeps the schema files and the schema line of each content file in step with what the content
 * library yields. Run makes the wanted schemas in memory, writes those that differ, deletes schema
 * files that no longer belong, and then stamps the content files. With check set, the same
 * comparisons fill a list of problems instead of touching the disk, so both modes must go through
 * the same tests. Build only wires the options to Run, whose result is the exit code.
 */
using System.CommandLine;
using System.Text;
using Stickmob.Engine.Content.Schemas;
using Tarnwick.Core.Loading;

namespace Stickmob.Desktop.Tools;

/// <summary>
/// <c>write-schemas</c>: writes the content's JSON Schemas under <c>content/schemas/</c> and names
/// each content file's schema in its <c>"$schema"</c> line. With <c>--check</c> it changes nothing and
/// fails when a schema or a <c>"$schema"</c> line is not what it would write.
/// </summary>
public static class WriteSchemasCommand
{
    public const string SchemasFolder = "schemas";

    public static Command Build()
    {
        var content = ToolOptions.Content("The content folder whose schemas to write (default: the content folder in or above the current folder)");
        var check = new Option<bool>("--check") { Description = "Change nothing; exit 1 if the schemas or the files' \"$schema\" lines are out of date" };
        var command = new Command("write-schemas", "Write a JSON Schema for every content type under content/schemas/ and name it in every content file") { content, check };
        // Unlike simulate, this searches only from the current folder and not from the program's
        // own, so a run outside a content tree does not fall back to rewriting the content beside
        // the executable.
        command.SetAction(r => ToolOptions.WithContent(r, content, [Environment.CurrentDirectory], root => Run(root, r.GetValue(check), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        return command;
    }

    /// <summary>Writes (or with <paramref name="check"/> compares) the schemas and stamps of <paramref name="contentRoot"/>; 0 when all is well.</summary>
    public static int Run(string contentRoot, bool check, TextWriter output, TextWriter error)
    {
        var library = GameBoot.OpenContent(contentRoot);
        var schemasFolder = Path.Combine(contentRoot, SchemasFolder);
        var problems = new List<string>();
        var changed = 0;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var schemas = ContentSchemas.Make(library);
        foreach (var schema in schemas)
        {
            var path = Path.Combine(schemasFolder, schema.Path);
            // Noted before the up-to-date test, because the clean-up below deletes every schema
            // file not in this set, unchanged ones included. Full paths make the two sides
            // comparable.
            wanted.Add(Path.GetFullPath(path));
            if (File.Exists(path) && File.ReadAllText(path) == schema.Text)
            {
                continue;
            }

            // Counts schemas written and, further down, stale ones deleted.
            changed++;
            if (check)
            {
                problems.Add($"{Display(contentRoot, path)}: {(File.Exists(path) ? "differs from" : "missing from")} what write-schemas writes");
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Written without a byte order mark.
                File.WriteAllText(path, schema.Text, new UTF8Encoding(false));
            }
        }

        // Sorting reads the whole listing before the loop deletes from the folder, and gives
        // problems a steady order. A folder that does not exist yet counts as empty.
        foreach (var stale in Directory.Exists(schemasFolder) ? Directory.EnumerateFiles(schemasFolder, "*" + ContentSchemas.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray() : [])
        {
            if (!wanted.Contains(Path.GetFullPath(stale)))
            {
                changed++;
                if (check)
                {
                    problems.Add($"{Display(contentRoot, stale)}: no content type has this schema any more");
                }
                else
                {
                    File.Delete(stale);
                }
            }
        }

        // Type names are recovered from the schema paths under the assets folder: the folder and
        // the extension are cut off, leaving the bare file name.
        var dataTypes = schemas.Where(s => s.Path.StartsWith(ContentSchemas.AssetsFolder + "/", StringComparison.Ordinal))
            .Select(s => Path.GetFileName(s.Path)[..^ContentSchemas.Extension.Length])
            .ToHashSet(StringComparer.Ordinal);
        var stamped = 0;
        foreach (var file in SchemaStamp.ContentFiles(contentRoot))
        {
            // A null from either call leaves the file alone: no schema is expected for it, or
            // there are no new bytes to write. The file is read only when a schema is expected.
            if (SchemaStamp.Expected(contentRoot, schemasFolder, file, dataTypes) is not { } schema || SchemaStamp.Stamp(File.ReadAllBytes(file), schema) is not { } text)
            {
                continue;
            }

            stamped++;
            if (check)
            {
                problems.Add($"{Display(contentRoot, file)}: $.{ContentSchemas.SchemaKey}: should be \"{schema}\"");
            }
            else
            {
                File.WriteAllBytes(file, text);
            }
        }

        // Problems are reported together at the end, so one check names them all.
        if (check)
        {
            foreach (var problem in problems)
            {
                error.WriteLine(problem);
            }

            if (problems.Count > 0)
            {
                error.WriteLine("run write-schemas to bring them up to date");
                return 1;
            }

            output.WriteLine($"schemas up to date: {schemas.Count} schemas");
            return 0;
        }

        output.WriteLine($"{schemas.Count} schemas in {Display(contentRoot, schemasFolder)} ({changed} changed); \"{ContentSchemas.SchemaKey}\" named in {stamped} more files");
        return 0;
    }

    /// <summary>
    /// Names a path from the content folder's own name, with forward slashes on any system:
    /// schemas/a.json under /game/content shows as content/schemas/a.json. The trailing separator
    /// is trimmed because GetFileName would otherwise return an empty name.
    /// </summary>
    private static string Display(string contentRoot, string path) =>
        Path.GetFileName(Path.TrimEndingDirectorySeparator(contentRoot)) + "/" + Path.GetRelativePath(contentRoot, path).Replace('\\', '/');
}
