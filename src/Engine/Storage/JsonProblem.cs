using System.Text.Json;
using Stickmob.Engine.Content;

namespace Stickmob.Engine.Storage;

/// <summary>Words a JSON parse error as people count: lines and columns from 1.</summary>
internal static class JsonProblem
{
    /// <summary>"line 3, column 14".</summary>
    public static string Where(JsonException e) => $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}";

    /// <summary>The parser's reason without its own 0-based position, cut short: it quotes the bad token whole.</summary>
    public static string Reason(JsonException e)
    {
        var reason = e.Message;
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return Quote.Cut(cut >= 0 ? reason[..cut] : reason, 3 * Quote.MaxLength);
    }
}
