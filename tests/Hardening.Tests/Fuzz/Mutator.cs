/*
 * Makes fuzz inputs by applying one to four random edits in a row, each to the result of the one
 * before. Three rounds in four try an edit of the parsed JSON tree, and fall back to a byte edit
 * when the tree gives nothing; once a byte edit has broken the JSON, later rounds work on bytes
 * until it parses again. The choices all come from the Random passed in, so adding, removing or
 * reordering a draw changes what a given campaign seed produces.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>
/// Makes damaged and hostile variants of a seed file: byte flips, cuts and splices, and edits of
/// its JSON tree (numbers past their type, names that leave the folder or name .NET types,
/// values of the wrong kind, subtrees grafted from other files, templates nesting themselves).
/// </summary>
internal sealed class Mutator(Random random, IReadOnlyList<FuzzInput> seeds)
{
    /// <summary>Inputs are kept this small so that thousands run in seconds.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>
    /// Kept as JSON text and parsed rather than held as C# numbers, so 1e400, which no double can
    /// hold, reaches the file as written. Others sit just past a limit: 2147483648 is int.MaxValue
    /// + 1, and 256 is one more than a byte holds.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "1e400", "-1e400", "1e39", "-1e39", "2147483648", "-2147483649", "4294967296", "1e20",
        "18446744073709551616", "3.4028235e38", "1e-400", "0.5", "-0", "0", "-1", "255", "256", "7",
    ];

    /// <summary>
    /// "Fuzz/Input" and "Fuzz" are the names FuzzTarget stores inputs under, so an input can refer
    /// to itself. The 10,000-character name is longer than FuzzTarget.MaxMessage, so an error that
    /// repeats it whole becomes a fault.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", "..", ".", "../../../etc/passwd", "/etc/passwd", "C:\\Windows\\win.ini", "a//b", "Prefabs/../../x",
        "Fuzz/Input", "Fuzz", "Prefabs/Card", "Prefabs/Stickman", "Levels/Level 1", "Global Settings",
        "System.IO.File", "System.Diagnostics.Process", "Microsoft.Win32.Registry", "SceneObject", "Transform",
        "#GGGGGG", "#12345", "#ff00ff80", "Stickman", "Card", "\u0000", "\uFFFF", "é", "\\", new string('n', 10_000),
    ];

    private static readonly string[] Keys =
    [
        "type", "fields", "components", "children", "template", "ref", "overrides", "path", "name", "tag",
        "layer", "active", "position", "rotation", "scale", "enabled", "objects", "$schema", "version", "checksum",
        "integers", "floats",
    ];

    private static readonly byte[] Bytes = [0, 0xFF, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'\\', (byte)'/', (byte)'*', 0x80, 0xC0, 0xEF];

    /// <summary>
    /// The depth limit is above the parser's default of 64, so that files nested deeper by earlier
    /// edits can still be edited as trees. Skipped comments are lost when the tree is written back.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>
    /// The seed array is never written to, since each edit returns a new array; the campaign's pool
    /// relies on this because it mutates the same parents again.
    /// </summary>
    public byte[] Mutate(byte[] seed)
    {
        var bytes = seed;
        for (var i = 1 + random.Next(4); i > 0; i--)
        {
            bytes = random.Next(4) == 0 ? MutateBytes(bytes) : TryMutateTree(bytes) ?? MutateBytes(bytes);
        }

        // Only the final result is cut, so a round in between may exceed the limit. The cut
        // ignores JSON structure and usually leaves an unfinished document.
        return bytes.Length <= MaxBytes ? bytes : bytes[..MaxBytes];
    }

    private byte[] MutateBytes(byte[] bytes)
    {
        // Works on a copy. For empty input the guarded cases fall through to the default, which
        // then removes nothing, so only the splice of case 4 can make an empty file grow.
        var data = new List<byte>(bytes);
        var at = data.Count == 0 ? 0 : random.Next(data.Count);
        switch (random.Next(6))
        {
            case 0 when data.Count > 0:
                // Flips exactly one bit: with bit 3, '{' (0x7B) becomes 's' (0x73).
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = Bytes[random.Next(Bytes.Length)];
                break;
            case 2 when data.Count > 0:
                // The length is capped at what is left: at offset 98 of 100 bytes, a draw of 40
                // removes 2.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(64)));
                break;
            case 3 when data.Count > 0:
                data.InsertRange(at, data.GetRange(at, Math.Min(data.Count - at, 1 + random.Next(256))));
                break;
            case 4:
                var other = seeds[random.Next(seeds.Count)].Bytes;
                var from = other.Length == 0 ? 0 : random.Next(other.Length);
                data.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(512))).ToArray());
                break;
            default:
                // Keeps only the bytes before the offset, so offset 0 gives an empty file.
                data.RemoveRange(at, data.Count - at);
                break;
        }

        return [.. data];
    }

    // A tree read lazily finds duplicate keys only as it is walked.
    private byte[]? TryMutateTree(byte[] bytes)
    {
        try
        {
            return MutateTree(bytes);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Null sends Mutate to a byte edit of the same bytes. A seed that Graft cannot parse
            // ends here too.
            return null;
        }
    }

    /// <summary>One edit of the file's JSON tree; none if the file is not JSON any more.</summary>
    private byte[]? MutateTree(byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return null;
        }

        var root = JsonNode.Parse(bytes, documentOptions: Lenient);
        // The parser returns a null reference for the JSON literal null, which leaves no node to
        // edit.
        if (root is null)
        {
            return null;
        }

        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var node = nodes[random.Next(nodes.Count)];
        var replacement = Replacement(node);
        // The root has no parent to be replaced in, so the variable is reassigned, and an empty
        // object stands in for a removal. For any other node, a null replacement means removal.
        if (node == root)
        {
            root = replacement ?? new JsonObject();
        }
        else if (replacement is null)
        {
            Remove(node);
        }
        else
        {
            node.ReplaceWith(replacement);
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Null asks for the node's removal. That is the result of draw 9, of draw 8 on anything but a
    /// filled object, and of one in five of draw 2: about 22 in 100 for a plain value, 12 for an
    /// object with properties.
    /// </summary>
    private JsonNode? Replacement(JsonNode node)
    {
        switch (random.Next(10))
        {
            case 0:
                return JsonNode.Parse(Numbers[random.Next(Numbers.Length)]);
            case 1:
                return JsonValue.Create(Texts[random.Next(Texts.Length)]);
            case 2:
                return random.Next(5) switch
                {
                    0 => null,
                    1 => JsonValue.Create(true),
                    2 => new JsonObject(),
                    3 => new JsonArray(),
                    _ => JsonValue.Create(random.Next(-3, 10)),
                };
            case 3:
                return Graft();
            case 4:
                return new JsonObject { ["template"] = random.Next(2) == 0 ? "Fuzz/Input" : Texts[random.Next(Texts.Length)] };
            case 5:
                return new JsonObject { ["ref"] = Texts[random.Next(Texts.Length)] };
            case 6:
                // The node is still attached to its tree and a JsonNode can have only one parent,
                // so clones are placed in the new array.
                return new JsonArray(node.DeepClone(), node.DeepClone());
            case 7:
                return new JsonObject { ["children"] = new JsonArray(node.DeepClone()) };
            case 8 when node is JsonObject properties && properties.Count > 0:
                var copy = (JsonObject)properties.DeepClone();
                var (key, value) = copy.ElementAt(random.Next(copy.Count));
                // Removing the property detaches its value, which must happen before it can be set
                // under another key. If the new key is already there, its value is overwritten and
                // the object ends up one property shorter.
                copy.Remove(key);
                copy[Keys[random.Next(Keys.Length)]] = value;
                return copy;
            default:
                return null;
        }
    }

    /// <summary>A subtree of some seed, so one file's shapes land in another's places.</summary>
    private JsonNode? Graft()
    {
        var other = JsonNode.Parse(seeds[random.Next(seeds.Count)].Bytes, documentOptions: Lenient);
        if (other is null)
        {
            return null;
        }

        var nodes = new List<JsonNode>();
        Collect(other, nodes);
        // Cloned because the picked node still belongs to the seed's own tree and could not be
        // attached to another.
        return nodes[random.Next(nodes.Count)].DeepClone();
    }

    private static void Remove(JsonNode node)
    {
        switch (node.Parent)
        {
            case JsonObject parent:
                parent.Remove(node.GetPropertyName());
                break;
            case JsonArray parent:
                parent.RemoveAt(node.GetElementIndex());
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Lists a parent before its children, so the root is always in the list and a random pick has
    /// something to choose. JSON nulls are null references and are left out. The recursion goes no
    /// deeper than the parser's limit of 256.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject properties:
                foreach (var (_, child) in properties)
                {
                    if (child is not null)
                    {
                        Collect(child, into);
                    }
                }

                break;
            case JsonArray items:
                foreach (var child in items)
                {
                    if (child is not null)
                    {
                        Collect(child, into);
                    }
                }

                break;
            default:
                break;
        }
    }
}
