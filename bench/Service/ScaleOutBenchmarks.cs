/*
 * Starts the service processes that one Setup value asks for, drives them with LoadDriver, and
 * turns each run into three extra result columns. StartAsync builds the chain from the processes
 * towards the clients: optional schema, instances, optional balancer, then the driver aimed at the
 * front address. ThirtyTwoClients sends the load and stores its figures under a column name and
 * the Setup value. StopAsync takes the chain down from the client end, so nothing is removed while
 * something in front of it still runs.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KitLens.TestSupport;

namespace KitLens.Bench.Service;

/// <summary>
/// 32 clients sending one 1600 x 1200 photo per request (and storing each result) to one instance on
/// SQLite, addressed directly, and to 1, 2 and 4 instances on one PostgreSQL behind nginx, all service
/// processes of the Release build on this machine. Needs nginx and a PostgreSQL server
/// (<see cref="BenchmarkServices.PostgresVariable"/>); run by hand, never in CI.
/// </summary>
[Config(typeof(Config))]
public class ScaleOutBenchmarks
{
    public const int Clients = 32;
    public const int RequestsPerClient = 6;

    /// <summary>
    /// Static because the columns are created in Config, apart from the benchmark object that fills
    /// in the figures.
    /// </summary>
    private static readonly CaseFigures s_figures = new();

    private readonly List<ServiceProcess> _instances = [];
    private NginxBalancer? _balancer;
    private Func<Task>? _dropSchema;
    private LoadDriver _driver = null!;

    [Params("sqlite x1", "postgres x1", "postgres x2", "postgres x4")]
    public string Setup { get; set; } = "";

    [GlobalSetup]
    public async Task StartAsync()
    {
        byte[][] photos = BenchmarkServices.Photos(1600, 1200, 16, 99);
        string target;
        if (Setup.StartsWith("sqlite", StringComparison.Ordinal))
        {
            _instances.Add(await ServiceProcess.StartAsync(BenchmarkServices.Deployment));
            target = _instances[0].BaseUrl;
        }
        else
        {
            (string connection, _dropSchema) = await BenchmarkServices.CreateSchemaAsync();
            var settings = BenchmarkServices.Deployment.With(("DetectionService__Storage", "Postgres"), ("DetectionService__PostgresConnection", connection));
            // The count is whatever follows the first 'x': in "postgres x4" that is index 9, so
            // "4" is parsed. A Setup name with an earlier 'x' would make the parse throw.
            int count = int.Parse(Setup[(Setup.IndexOf('x') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            _instances.AddRange(await Task.WhenAll(Enumerable.Range(0, count).Select(_ => ServiceProcess.StartAsync(settings))));
            _balancer = await NginxBalancer.StartAsync(_instances.Select(i => i.BaseUrl));
            target = _balancer.BaseUrl;
        }

        _driver = new LoadDriver(target, photos, Clients);
    }

    [GlobalCleanup]
    public async Task StopAsync()
    {
        // Models is read before the driver is disposed.
        Console.WriteLine($"// {Setup}: models {_driver.Models}");
        _driver.Dispose();
        if (_balancer is not null)
        {
            await _balancer.DisposeAsync();
        }

        await BenchmarkServices.DisposeAllAsync(_instances);
        // Comes last because the instances were given a connection to this schema; it stays null
        // for the SQLite case.
        if (_dropSchema is not null)
        {
            await _dropSchema();
        }
    }

    [Benchmark(OperationsPerInvoke = Clients * RequestsPerClient, Description = "32 clients, one 1600x1200 photo per request")]
    public async Task ThirtyTwoClients()
    {
        double before = _instances.Sum(i => i.ProcessorTime.TotalSeconds);
        (double[] latencies, double wall) = await _driver.RunAsync(RequestsPerClient);
        // ProcessorTime is summed over the instances before and after the run, so start-up and
        // earlier iterations drop out of the difference.
        double cpuSeconds = _instances.Sum(i => i.ProcessorTime.TotalSeconds) - before;
        // Seconds become milliseconds per request: 9.6 CPU seconds over 192 latencies give 50 ms.
        s_figures.Set("Instances' CPU ms per request", 1000 * cpuSeconds / latencies.Length, Setup);
        s_figures.Set("Requests/s", latencies.Length / wall, Setup);
        s_figures.Set("P99 request [ms]", CaseFigures.P99(latencies), Setup);
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // Running in this process lets the columns read the static figures the benchmark has
            // set.
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(s_figures.ColumnFor("Requests/s", "detection requests per second over the last measured iteration"));
            AddColumn(s_figures.ColumnFor("P99 request [ms]", "99th percentile of detection request latency over the last measured iteration"));
            AddColumn(s_figures.ColumnFor("Instances' CPU ms per request", "processor time all service instances used per detection request (and its store)"));
        }
    }
}
