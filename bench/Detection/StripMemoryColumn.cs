using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace KitLens.Bench.Detection;

/// <summary>The process's resident memory, after a full collection, with all photos of the strip benchmark held.</summary>
public sealed class StripMemoryColumn : IColumn
{
    public string Id => nameof(StripMemoryColumn);

    public string ColumnName => "Resident MB, 30 held (least-most)";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Working set after a full blocking GC with every photo in the strip: least and most over the iterations";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        StripMemory.PeakResidentBytes > 0
            ? $"{Megabytes(StripMemory.LeastResidentBytes)}-{Megabytes(StripMemory.PeakResidentBytes)}"
            : "-";

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
