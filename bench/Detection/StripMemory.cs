using System.Diagnostics;

namespace KitLens.Bench.Detection;

/// <summary>Resident memory figures of the strip benchmark, read by its column.</summary>
public static class StripMemory
{
    public static long PeakResidentBytes { get; private set; }

    /// <summary>The smallest figure with every photo held: the first full strip, before any leftovers of earlier rounds.</summary>
    public static long LeastResidentBytes { get; private set; } = long.MaxValue;

    public static long PeakManagedBytes { get; private set; }

    /// <summary>
    /// Collects fully, then records the working set, the managed heap's live size and what the collector keeps
    /// committed for it (the difference is memory it holds on to for later allocations).
    /// </summary>
    public static (long Resident, long Managed, long Committed) Measure(bool held)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        using Process process = Process.GetCurrentProcess();
        process.Refresh();
        long resident = process.WorkingSet64;
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        PeakResidentBytes = Math.Max(PeakResidentBytes, resident);
        if (held)
        {
            LeastResidentBytes = Math.Min(LeastResidentBytes, resident);
        }
        PeakManagedBytes = Math.Max(PeakManagedBytes, managed);
        return (resident, managed, GC.GetGCMemoryInfo().TotalCommittedBytes);
    }
}
