/*
 * Adds a percentile column to the BenchmarkDotNet summary table. The constructor argument sets the
 * name, position and value together, so several instances can stand side by side.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velt.Bench;

/// <summary>A percentile of the iteration times; with one operation per iteration, the percentile of single operations.</summary>
internal sealed class PercentileColumn(int percentile) : IColumn
{
    /// <summary>
    /// Contains the percentile, so that columns for 50 and 99 have different ids.
    /// </summary>
    public string Id => "P" + percentile;
    public string ColumnName => "P" + percentile;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => percentile;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of single operations";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    /// <summary>
    /// BenchmarkDotNet keeps times in nanoseconds, hence the division: 12,500 becomes 12.5 us. A
    /// case without a report or statistics shows a dash.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        summary[benchmarkCase]?.ResultStatistics is { } statistics
            ? $"{statistics.Percentiles.Percentile(percentile) / 1000:N1} us"
            : "-";
}
