/*
 * Fills a summary column by looking up the benchmark case's model in HeldOutAccuracy.Figures and
 * passing its figures to the formatter given to the constructor. The first lookup with a model key
 * sets off the whole held-out measurement; Legend reads only a constant and does not.
 */
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace KitLens.Bench.Service;

/// <summary>A summary column with one held-out figure of the benchmarked model (parameter "ModelKey").</summary>
public sealed class HeldOutColumn : FigureColumn
{
    private readonly Func<ModelFigures, string> _figure;

    public HeldOutColumn(string name, Func<ModelFigures, string> figure)
    {
        ColumnName = name;
        _figure = figure;
    }

    public override string ColumnName { get; }

    public override string Legend => $"{ColumnName} on {HeldOutAccuracy.PhotoCount} held-out generated photos at IoU 0.5 (all conditions: BenchmarkDotNet.Artifacts/held-out-accuracy.md)";

    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // A missing parameter or a value that is not a string gives null, which prints "-" without
        // touching the figures.
        string? key = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == "ModelKey")?.Value as string;
        return key is not null && HeldOutAccuracy.Figures.TryGetValue(key, out ModelFigures? figures) ? _figure(figures) : "-";
    }
}
