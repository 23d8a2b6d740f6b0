/*
 * Turns the preference values into the bytes of the preferences file and back, refusing a file
 * whose values do not match its checksum. Write sorts the entries, puts each kind in its own JSON
 * section and stores a checksum of the sorted list. Reading goes from the raw bytes to the parsed
 * JSON, then through version, sections and values, and finally computes the checksum again from
 * what was read. Both directions share Checksum and must give it the same order, or good files
 * would be refused.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Stickmob.Engine.Content;

namespace Stickmob.Engine.Storage;

/// <summary>
/// The preferences file: indented JSON a player can read, with a format version and a
/// checksum of the values so a torn or hand-damaged file is recognised instead of half-read.
/// <code>
/// {
///   "game": "Stickmob preferences",
///   "version": 1,
///   "checksum": "sha256:…",
///   "integers": { "levelindex": 3 },
///   "floats": { "money": 120.5 }
/// }
/// </code>
/// The checksum covers the values, not their layout, so re-indenting the file keeps it valid.
/// </summary>
internal static class PreferenceFormat
{
    /// <summary>
    /// Raising this number makes TryRead refuse every file already saved, backups included, unless
    /// reading learns the older version too.
    /// </summary>
    public const int Version = 1;

    private const string ChecksumPrefix = "sha256:";

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    public static byte[] Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        // Ordinal order makes the bytes and the checksum independent of the order in which keys
        // were added; TryRead sorts the same way.
        var sorted = values.OrderBy(v => v.Key, StringComparer.Ordinal).ToList();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("game", "Stickmob preferences");
            json.WriteNumber("version", Version);
            json.WriteString("checksum", Checksum(sorted));
            json.WriteStartObject("integers");
            foreach (var (key, value) in sorted.Where(v => v.Value.Kind == PreferenceKind.Integer))
            {
                json.WriteNumber(key, value.Integer);
            }

            json.WriteEndObject();
            json.WriteStartObject("floats");
            foreach (var (key, value) in sorted.Where(v => v.Value.Kind == PreferenceKind.Float))
            {
                json.WriteNumber(key, value.Float);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        // Disposing the JSON writer above has already flushed it into the buffer, so the newline
        // lands after the closing brace.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a whole file into <paramref name="into"/>; on failure says why and leaves it unspecified.</summary>
    public static bool TryRead(byte[] bytes, Dictionary<string, PreferenceValue> into, out string problem)
    {
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }

        // The JSON reader only checks the text inside strings when it is read; check it all first.
        if (!Utf8.IsValid(bytes))
        {
            problem = "the file is not UTF-8 text";
            return false;
        }

        try
        {
            // Editors may save with a byte order mark; the JSON reader does not take one.
            using var document = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith(Bom) ? Bom.Length : 0));
            // The elements can only be read while the document is undisposed, so all checks run
            // inside this scope.
            return TryRead(document.RootElement, into, out problem);
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON: {JsonProblem.Where(e)}: {JsonProblem.Reason(e)}";
            return false;
        }
    }

    private static bool TryRead(JsonElement root, Dictionary<string, PreferenceValue> into, out string problem)
    {
        // Valid JSON can also be a bare list or number, and looking up a property on those would
        // throw.
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = $"$: expected an object, got {Describe(root)}";
            return false;
        }

        // The kind is tested first because TryGetInt32 throws on anything but a number; it returns
        // false for 1.5.
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number))
        {
            problem = "$.version: expected the format version number";
            return false;
        }

        if (number != Version)
        {
            problem = $"format version {number} is not supported (this game reads version {Version})";
            return false;
        }

        if (!root.TryGetProperty("checksum", out var checksum) || checksum.ValueKind != JsonValueKind.String)
        {
            problem = "$.checksum: expected a checksum string";
            return false;
        }

        // Both sections must be present, even if empty. They fill the same dictionary, which has
        // to arrive empty: leftover entries would count as duplicates or spoil the checksum.
        if (!TryReadSection(root, "integers", PreferenceKind.Integer, into, out problem)
            || !TryReadSection(root, "floats", PreferenceKind.Float, into, out problem))
        {
            return false;
        }

        // Computed from the parsed values, so reordered keys or 120.50 in place of 120.5 still
        // match, while a changed number does not. Properties not looked up here, "game" among
        // them, are neither checked nor covered.
        var expected = Checksum(into.OrderBy(v => v.Key, StringComparer.Ordinal));
        if (checksum.GetString() != expected)
        {
            problem = "the checksum does not match the values";
            return false;
        }

        problem = "";
        return true;
    }

    private static bool TryReadSection(JsonElement root, string name, PreferenceKind kind, Dictionary<string, PreferenceValue> into, out string problem)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
        {
            problem = $"$.{name}: expected an object of values";
            return false;
        }

        foreach (var entry in section.EnumerateObject())
        {
            var where = $"$.{name}.{Quote.Cut(entry.Name)}";
            if (!TryReadValue(entry.Value, kind, out var value))
            {
                problem = $"{where}: expected {(kind == PreferenceKind.Integer ? "a 32-bit integer" : "a finite number")}, got {Describe(entry.Value)}";
                return false;
            }

            // TryAdd refuses a key repeated within a section or present in both, instead of
            // letting the last one win.
            if (!into.TryAdd(entry.Name, value))
            {
                problem = $"{where}: the key appears twice";
                return false;
            }
        }

        problem = "";
        return true;
    }

    /// <summary>
    /// The section decides the kind, not the number's spelling: 3 under "floats" becomes the float
    /// 3.
    /// </summary>
    private static bool TryReadValue(JsonElement element, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (kind == PreferenceKind.Integer)
        {
            // False for fractions and for numbers outside the 32-bit range, such as 2147483648.
            if (!element.TryGetInt32(out var integer))
            {
                return false;
            }

            value = PreferenceValue.Of(integer);
            return true;
        }

        // A number too large for a float, such as 1e39, is parsed as infinity rather than refused,
        // hence the finite check.
        if (!element.TryGetSingle(out var single) || !float.IsFinite(single))
        {
            return false;
        }

        value = PreferenceValue.Of(single);
        return true;
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the text {Quote.Cut(element.GetRawText())}",
        JsonValueKind.Number => Quote.Cut(element.GetRawText()),
        _ => element.ValueKind.ToString().ToLowerInvariant(),
    };

    // Each entry is written as kind, key length, key and value, so no key text can imitate another entry.
    private static string Checksum(IEnumerable<KeyValuePair<string, PreferenceValue>> sorted)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in sorted)
        {
            var shown = value.Kind == PreferenceKind.Integer
                ? "i" + value.Integer.ToString(CultureInfo.InvariantCulture)
                : "f" + value.Float.ToString("R", CultureInfo.InvariantCulture);
            // For levelindex 3 and money 120.5 the hashed text is "10:levelindex=i3" and
            // "5:money=f120.5", each ended by a newline. The invariant culture keeps a decimal
            // comma out, so the checksum agrees across language settings. Changing this text in
            // any way invalidates existing files.
            text.Append(CultureInfo.InvariantCulture, $"{key.Length}:{key}={shown}\n");
        }

        return ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
