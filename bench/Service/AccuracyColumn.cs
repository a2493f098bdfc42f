/*
 * Shows one accuracy figure beside a benchmark's timings by looking up the case's model key in the
 * shared scores and applying the selector passed to the constructor.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace KitLens.Bench.Service;

/// <summary>A summary column with one accuracy figure of the benchmarked model (parameter "ModelKey").</summary>
public sealed class AccuracyColumn : FigureColumn
{
    private readonly Func<ModelScore, double> _figure;

    public AccuracyColumn(string name, Func<ModelScore, double> figure)
    {
        ColumnName = name;
        _figure = figure;
    }

    public override string ColumnName { get; }

    public override string Legend => $"{ColumnName} on {AccuracyResults.PhotoCount} generated photos at IoU 0.5";

    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // A missing parameter, a value that is not a string or an unknown key gives "-". The first
        // lookup with a key runs the whole evaluation if nothing has computed the scores yet,
        // because they are lazy.
        string? key = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == "ModelKey")?.Value as string;
        return key is not null && AccuracyResults.Scores.TryGetValue(key, out ModelScore? score)
            ? _figure(score).ToString("F3", CultureInfo.InvariantCulture)
            : "-";
    }
}
