namespace Stickmob.Desktop.Tools;

/// <summary>What the content check found: one line per problem, naming the file and the field, and what it counted.</summary>
public sealed class ContentReport
{
    private readonly List<string> problems = [];

    public IReadOnlyList<string> Problems => problems;

    public int Assets { get; internal set; }

    public int Templates { get; internal set; }

    public int Scenes { get; internal set; }

    public int Levels { get; internal set; }

    public int Waves { get; internal set; }

    public bool Ok => problems.Count == 0;

    /// <summary>"content OK" and the counts.</summary>
    public string Summary =>
        $"content OK: {Assets} assets, {Templates} templates, {Scenes} scenes; {Levels} levels with {Waves} waves";

    /// <summary>One problem of <paramref name="file"/> at <paramref name="where"/> (a field path, or an object and its component's field).</summary>
    internal void Add(string file, string where, string message) => Add(where.Length == 0 ? $"{file}: {message}" : $"{file}: {where}: {message}");

    /// <summary>A problem already worded with its file, as the loader words its errors; the same line is kept once.</summary>
    internal void Add(string line)
    {
        if (!problems.Contains(line))
        {
            problems.Add(line);
        }
    }
}
