namespace Stickmob.Engine.Content;

/// <summary>
/// Cuts text taken from a file before a message quotes it, so a name of megabytes cannot flood
/// the log: a reader needs its start to find it.
/// </summary>
internal static class Quote
{
    public const int MaxLength = 80;

    public static string Cut(string text, int maxLength = MaxLength) =>
        text.Length <= maxLength ? text : $"{text[..(maxLength - 3)]}... ({text.Length:N0} characters)";
}
