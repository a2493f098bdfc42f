using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace KitLens.Bench.Service;

/// <summary>
/// A short run inside the host process: the service benchmarks start a real server in their setup, and
/// running in process keeps that server, the generated photos and the figures in one place.
/// </summary>
public sealed class InProcessShortRunConfig : ManualConfig
{
    public InProcessShortRunConfig()
    {
        AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }
}
