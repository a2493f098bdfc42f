using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace KitLens.Bench.Service;

/// <summary>
/// Figures a load benchmark measured itself, kept per benchmark case (its parameters) so that each row
/// of the summary shows its own; the benchmarks run in process, so the figures outlive the cases.
/// </summary>
public sealed class CaseFigures
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, double>> _figures = new();

    /// <summary>Records a figure for the case with these parameter values (in declaration order).</summary>
    public void Set(string figure, double value, params object[] parameters) => _figures.GetOrAdd(Key(parameters), _ => new())[figure] = value;

    public Column ColumnFor(string figure, string legend) => new(this, figure, legend);

    /// <summary>The 99th percentile of the values, or NaN for none.</summary>
    public static double P99(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
    }

    private double Get(BenchmarkCase benchmarkCase, string figure) =>
        _figures.TryGetValue(Key(benchmarkCase.Parameters.Items.Select(p => p.Value)), out var figures) && figures.TryGetValue(figure, out double value)
            ? value
            : double.NaN;

    private static string Key(IEnumerable<object> parameters) =>
        string.Join("|", parameters.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)));

    public sealed class Column : FigureColumn
    {
        private readonly CaseFigures _owner;
        private readonly string _figure;

        public Column(CaseFigures owner, string figure, string legend)
        {
            _owner = owner;
            _figure = figure;
            Legend = legend;
        }

        public override string ColumnName => _figure;

        public override string Legend { get; }

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            _owner.Get(benchmarkCase, _figure).ToString("F1", CultureInfo.InvariantCulture);
    }
}
