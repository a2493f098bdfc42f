using BenchmarkDotNet.Configs;

namespace KitLens.Bench.Service;

/// <summary>The run of the benchmarks over the <see cref="BudgetPhotos"/>: every photo in each operation, many iterations.</summary>
public sealed class BudgetRunConfig : ManualConfig
{
    public BudgetRunConfig()
    {
        AddJob(BudgetPhotos.Job);
    }
}
