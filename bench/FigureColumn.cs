/*
 * Supplies the fixed answers BenchmarkDotNet asks of a column, leaving name, legend and cell text
 * to subclasses.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace KitLens.Bench;

/// <summary>A custom summary column holding one figure a benchmark measured itself (accuracy, memory, latency).</summary>
public abstract class FigureColumn : IColumn
{
    /// <summary>
    /// Joins the subclass's type name and column name, so two different column types keep separate
    /// ids even under the same heading.
    /// </summary>
    public string Id => GetType().Name + "." + ColumnName;

    public abstract string ColumnName { get; }

    public abstract string Legend { get; }

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public abstract string GetValue(Summary summary, BenchmarkCase benchmarkCase);

    /// <summary>
    /// The style is ignored: subclasses return finished text with their own units and rounding.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
