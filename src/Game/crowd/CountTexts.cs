using System.Globalization;

/// <summary>
/// The count label's texts. A fight changes the counts every frame; each number is written
/// once and reused, so a fight allocates nothing for its labels.
/// </summary>
internal static class CountTexts
{
    private const int Cached = 10_000;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int count) =>
        (uint)count < Cached
            ? Texts[count] ??= count.ToString(CultureInfo.InvariantCulture)
            : count.ToString(CultureInfo.InvariantCulture);
}
