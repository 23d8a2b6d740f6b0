/*
 * Adds one percentile of a benchmark's iteration times to the BenchmarkDotNet summary table; the
 * constructor's number picks the percentile and also feeds the id, heading and sort position, so
 * columns for different percentiles stand side by side in rising order.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Stickmob.Benchmarks.Navigation;

/// <summary>One percentile of the measured iterations, in microseconds: the tail a frame budget meets.</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"{nameof(PercentileColumn)}.P{percentile}";

    public string ColumnName => $"P{percentile}";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => percentile;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => $"{percentile}th percentile of the iterations, in microseconds";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // The statistics are in nanoseconds, hence the division: 1,234,560 ns is shown as 1,234.6
        // μs. A case without a report or without results shows NA.
        return statistics is null ? "NA" : $"{statistics.Percentiles.Percentile(percentile) / 1_000:N1} μs";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
