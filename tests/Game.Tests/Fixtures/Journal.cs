namespace Stickmob.Game.Tests.Fixtures;

/// <summary>What the probes of one game saw, in order.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);
}
