using Stickmob.Game.Autoplay;

namespace Stickmob.Desktop.Tools;

/// <summary>One level's row of the simulator's table: the win rate with its 95% interval and the means over all runs.</summary>
public sealed record LevelStats(int Level, int Runs, int Wins, double WinRateLow, double WinRateHigh, double MeanSurvivors, double MeanCoins, double MeanGameSeconds, double MeanPicks, int Stalled)
{
    // The normal quantile of a two-sided 95% interval.
    private const double Z = 1.959963984540054;

    public double WinRate => Runs == 0 ? 0 : (double)Wins / Runs;

    /// <summary>The row of <paramref name="level"/> from its runs; the Wilson interval stays inside 0 to 1 even at 0 or all wins.</summary>
    public static LevelStats Of(int level, IReadOnlyList<LevelRunResult> runs)
    {
        var n = runs.Count;
        var wins = runs.Count(r => r.Won);
        var (low, high) = Wilson(wins, n);
        return new LevelStats(
            level, n, wins, low, high,
            Mean(runs, r => r.Survivors), Mean(runs, r => r.Coins), Mean(runs, r => r.GameSeconds), Mean(runs, r => r.Picks),
            runs.Count(r => r.Stalled));
    }

    public static (double Low, double High) Wilson(int wins, int n)
    {
        if (n == 0)
        {
            return (0, 1);
        }

        var p = (double)wins / n;
        var z2 = Z * Z;
        var centre = (p + (z2 / (2 * n))) / (1 + (z2 / n));
        var half = Z * Math.Sqrt((p * (1 - p) / n) + (z2 / (4.0 * n * n))) / (1 + (z2 / n));
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    // Summed in run order, so the figure does not depend on which thread finished first.
    private static double Mean(IReadOnlyList<LevelRunResult> runs, Func<LevelRunResult, double> value)
    {
        var sum = 0.0;
        foreach (var run in runs)
        {
            sum += value(run);
        }

        return runs.Count == 0 ? 0 : sum / runs.Count;
    }
}
