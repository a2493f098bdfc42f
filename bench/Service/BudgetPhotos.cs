using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;

namespace KitLens.Bench.Service;

/// <summary>
/// The held-out 4000 x 3000 photos the speed budget of one photo is measured on, and the job that
/// measures it. The photos differ a lot (one heap of touching parts takes three times as long as a
/// few parts spread out), so a measured operation runs every photo once and counts as
/// <see cref="Count"/> operations: its mean is the mean over the photos, whichever iterations run.
/// </summary>
public static class BudgetPhotos
{
    public const int Count = 4;

    /// <summary>Enough iterations that two runs on a quiet machine agree within a few milliseconds.</summary>
    public static Job Job { get; } = Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithLaunchCount(1)
        .WithWarmupCount(2)
        .WithIterationCount(12);

    public static byte[][] Generate() =>
        HeldOutSet.Generate(new SceneSynthesizer(TextureLibrary.Load()), Count, 4000, 3000, HeldOutSet.SeedBase + 100_000)
            .Select(p => p.Jpeg)
            .ToArray();
}
