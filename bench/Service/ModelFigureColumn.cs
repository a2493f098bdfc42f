using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace KitLens.Bench.Service;

/// <summary>
/// A summary column with one figure of the benchmarked model (parameter "ModelKey"), read from figures
/// measured once per run outside the timed benchmark (accuracy on a generated set, for example).
/// </summary>
public sealed class ModelFigureColumn<TFigures> : FigureColumn
{
    private readonly Func<IReadOnlyDictionary<string, TFigures>> _figures;
    private readonly Func<TFigures, string> _format;

    public ModelFigureColumn(string name, string legend, Func<IReadOnlyDictionary<string, TFigures>> figures, Func<TFigures, string> format)
    {
        ColumnName = name;
        Legend = legend;
        _figures = figures;
        _format = format;
    }

    public override string ColumnName { get; }

    public override string Legend { get; }

    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        string? key = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == "ModelKey")?.Value as string;
        return key is not null && _figures().TryGetValue(key, out TFigures? figures) ? _format(figures) : "-";
    }
}
