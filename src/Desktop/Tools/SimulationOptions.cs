using Stickmob.Game.Autoplay;

namespace Stickmob.Desktop.Tools;

/// <summary>What <c>simulate</c> plays: which levels (1-based), how many runs each, the seed, threads, policy and upgrade levels.</summary>
public sealed record SimulationOptions(IReadOnlyList<int> Levels, int Runs, int Seed, int Jobs, AutoplayPolicy Policy, int StartCountLevel = 1, int IncomeLevel = 1);
