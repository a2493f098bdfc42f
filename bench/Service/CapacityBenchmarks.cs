using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KitLens.TestSupport;

namespace KitLens.Bench.Service;

/// <summary>
/// Detection capacity per core: one instance (Release build, SQLite) pinned to <see cref="Cores"/>
/// processors, kept busy by two clients per core, with photos of 1, 4 and 12 megapixels. Requests per
/// second of processor time the instance used is what one fully used core serves, whatever else runs
/// on the machine; requests per second of wall time divided by the cores is the same figure when the
/// instance has its cores to itself. docs/scaling.md builds its capacity model on them.
/// </summary>
[Config(typeof(Config))]
public class CapacityBenchmarks
{
    public const int Cores = 4;
    public const int Clients = 2 * Cores;
    public const int RequestsPerClient = 4;

    private static readonly CaseFigures s_figures = new();

    private ServiceProcess _instance = null!;
    private LoadDriver _driver = null!;
    private long _idleBytes;

    /// <summary>1 MP is 1152 x 864, 4 MP 2304 x 1728, 12 MP 4000 x 3000.</summary>
    [Params(1, 4, 12)]
    public int Megapixels { get; set; }

    [GlobalSetup]
    public async Task StartAsync()
    {
        (int width, int height) = Megapixels switch
        {
            1 => (1152, 864),
            4 => (2304, 1728),
            _ => (4000, 3000),
        };
        byte[][] photos = BenchmarkServices.Photos(width, height, 8, 7 + Megapixels);

        // The highest processors, away from the benchmark process's own threads where it can be.
        int first = Math.Max(0, Environment.ProcessorCount - Cores);
        _instance = await ServiceProcess.StartAsync(BenchmarkServices.Deployment, Enumerable.Range(first, Cores).ToArray());
        _driver = new LoadDriver(_instance.BaseUrl, photos, Clients);
        _idleBytes = _instance.ResidentBytes;
    }

    [GlobalCleanup]
    public async Task StopAsync()
    {
        Console.WriteLine($"// {Megapixels} MP: models {_driver.Models}");
        _driver.Dispose();
        await _instance.DisposeAsync();
    }

    [Benchmark(OperationsPerInvoke = Clients * RequestsPerClient, Description = "one instance on 4 cores, 8 clients")]
    public async Task PinnedInstance()
    {
        TimeSpan before = _instance.ProcessorTime;
        (double[] latencies, double wall) = await _driver.RunAsync(RequestsPerClient);
        double cpuSeconds = (_instance.ProcessorTime - before).TotalSeconds;
        s_figures.Set("CPU ms per request", 1000 * cpuSeconds / latencies.Length, Megapixels);
        s_figures.Set("Requests per CPU-second", latencies.Length / cpuSeconds, Megapixels);
        double perSecond = latencies.Length / wall;
        s_figures.Set("Requests/s", perSecond, Megapixels);
        s_figures.Set("Requests/s per core", perSecond / Cores, Megapixels);
        s_figures.Set("P99 request [ms]", CaseFigures.P99(latencies), Megapixels);
        long peak = _instance.PeakResidentBytes;
        s_figures.Set("Peak RSS [MB]", peak / 1048576.0, Megapixels);
        s_figures.Set("MB per request in flight", (peak - _idleBytes) / 1048576.0 / Clients, Megapixels);
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(s_figures.ColumnFor("CPU ms per request", "processor time the instance used per detection request (and its store)"));
            AddColumn(s_figures.ColumnFor("Requests per CPU-second", "detection requests per second of the instance's processor time"));
            AddColumn(s_figures.ColumnFor("Requests/s", "detection requests per second over the last measured iteration"));
            AddColumn(s_figures.ColumnFor("Requests/s per core", "requests per second divided by the cores the instance is pinned to"));
            AddColumn(s_figures.ColumnFor("P99 request [ms]", "99th percentile of detection request latency over the last measured iteration"));
            AddColumn(s_figures.ColumnFor("Peak RSS [MB]", "the instance's peak resident memory so far"));
            AddColumn(s_figures.ColumnFor("MB per request in flight", "peak resident memory above the idle instance's, divided by the clients"));
        }
    }
}
