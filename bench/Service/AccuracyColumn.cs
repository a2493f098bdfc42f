using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace KitLens.Bench.Service;

/// <summary>A summary column with one accuracy figure of the benchmarked model (parameter "ModelKey").</summary>
public sealed class AccuracyColumn : IColumn
{
    private readonly Func<ModelScore, double> _figure;

    public AccuracyColumn(string name, Func<ModelScore, double> figure)
    {
        ColumnName = name;
        _figure = figure;
    }

    public string Id => nameof(AccuracyColumn) + "." + ColumnName;

    public string ColumnName { get; }

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => $"{ColumnName} on {AccuracyResults.PhotoCount} generated photos at IoU 0.5";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        string? key = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == "ModelKey")?.Value as string;
        return key is not null && AccuracyResults.Scores.TryGetValue(key, out ModelScore? score)
            ? _figure(score).ToString("F3", CultureInfo.InvariantCulture)
            : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
