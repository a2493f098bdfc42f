/*
 * Turns the static figures that StripMemory gathers during the strip benchmark into one summary
 * cell. It reads them from memory, so the measuring has to happen in the process that prints the
 * summary.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace KitLens.Bench.Detection;

/// <summary>The process's resident memory, after a full collection, with all photos of the strip benchmark held.</summary>
public sealed class StripMemoryColumn : FigureColumn
{
    public override string ColumnName => "Resident MB, 30 held (least-most)";

    public override string Legend => "Working set after a full blocking GC with every photo in the strip: least and most over the iterations";

    /// <summary>
    /// The peak covers each Measure call, the least figure only those made with held true; a dash
    /// appears until something was measured.
    /// </summary>
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        StripMemory.PeakResidentBytes > 0
            ? $"{Megabytes(StripMemory.LeastResidentBytes)}-{Megabytes(StripMemory.PeakResidentBytes)}"
            : "-";

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture);
}
