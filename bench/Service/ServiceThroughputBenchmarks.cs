/*
 * Loads a service hosted in this process with concurrent clients and derives throughput and tail
 * latency from the requests it timed. ForgetWarmup empties the static totals before each
 * iteration, SixteenConcurrentClients fills them, and the columns in Config read them when the
 * summary is printed. What the columns show is therefore the last iteration alone, while the mean
 * comes from BenchmarkDotNet's own timing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Hosting;

namespace KitLens.Bench.Service;

/// <summary>
/// 16 clients on loopback, each sending requests with one 1600 x 1200 photo back to back. One
/// operation is one request, so the mean is the inverse throughput; the extra columns give requests
/// per second and the 99th percentile of single-request latency over every measured request. Runs in
/// process so that the columns can read the latencies.
/// </summary>
[Config(typeof(Config))]
public class ServiceThroughputBenchmarks
{
    public const int Clients = 16;
    public const int RequestsPerClient = 4;

    /// <summary>
    /// In milliseconds. All client tasks add to it at the same time, hence a concurrent collection.
    /// </summary>
    private static readonly ConcurrentBag<double> s_latencies = new();
    /// <summary>
    /// This and the request count are changed only after all clients have finished, so plain fields
    /// are enough.
    /// </summary>
    private static double s_wallSeconds;
    private static int s_requests;

    private EmbeddedDetectionService _service = null!;
    private HttpClient _client = null!;
    private byte[][] _photos = [];
    private string _folder = "";

    [GlobalSetup]
    public async Task Setup()
    {
        var generator = new SceneGenerator(PartCatalogue.LoadDefault(), 99);
        // One photo per client, because the benchmark indexes this array by client number.
        _photos = Enumerable.Range(0, Clients).Select(_ => SceneRenderer.RenderJpeg(generator.Next(1600, 1200, 6, 12), 85)).ToArray();
        _folder = Path.Combine(Path.GetTempPath(), "kitlens-bench-" + Guid.NewGuid().ToString("N"));
        _service = await EmbeddedDetectionService.StartAsync(_folder, 0);
        // Each client waits for its response before sending again, so at most 16 requests are open
        // and this cap does not make them queue.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients };
        _client = new HttpClient(handler) { BaseAddress = new Uri(_service.BaseUrl), Timeout = TimeSpan.FromMinutes(5) };
        _client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", _service.AuthorizationHeader);
    }

    [IterationSetup]
    public void ForgetWarmup()
    {
        // Also runs before warm-up iterations, whose latencies would otherwise mix with the
        // measured ones.
        s_latencies.Clear();
        s_wallSeconds = 0;
        s_requests = 0;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _client.Dispose();
        await _service.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Clients * RequestsPerClient, Description = "16 clients, one 1600x1200 photo per request")]
    public async Task SixteenConcurrentClients()
    {
        var wall = Stopwatch.StartNew();
        // A client that fails stops its own loop; WhenAll waits for the others and then throws, so
        // the totals below are not updated.
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
        {
            for (int r = 0; r < RequestsPerClient; r++)
            {
                // The latency covers building the form, sending it and reading the whole response
                // body.
                var watch = Stopwatch.StartNew();
                using var form = new MultipartFormDataContent();
                var part = new ByteArrayContent(_photos[client]);
                part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
                form.Add(part, "images[]", $"client{client}.jpg");
                using HttpResponseMessage response = await _client.PostAsync("detect?wait", form);
                response.EnsureSuccessStatusCode();
                await response.Content.ReadAsByteArrayAsync();
                s_latencies.Add(watch.Elapsed.TotalMilliseconds);
            }
        }));
        // Adds up rather than assigns, so the rate stays right if an iteration calls the method
        // more than once.
        s_wallSeconds += wall.Elapsed.TotalSeconds;
        s_requests += Clients * RequestsPerClient;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            // The lower bound avoids dividing by zero: without any requests the column shows 0.
            // For example, 64 requests in 2 s give 32.
            AddColumn(new LoadColumn("Requests/s", () => s_requests / Math.Max(1e-9, s_wallSeconds)));
            AddColumn(new LoadColumn("P99 request [ms]", () =>
            {
                // Nearest-rank percentile: 64 latencies give ceil(63.36) = 64, so index 63, the
                // slowest request. With 200 it is rank 198, index 197.
                double[] sorted = s_latencies.Order().ToArray();
                return sorted.Length == 0 ? double.NaN : sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
            }));
        }
    }

    private sealed class LoadColumn : FigureColumn
    {
        /// <summary>
        /// A delegate, because the column is created before any request has run and must read the
        /// totals later.
        /// </summary>
        private readonly Func<double> _value;

        public LoadColumn(string name, Func<double> value)
        {
            ColumnName = name;
            _value = value;
        }

        public override string ColumnName { get; }

        public override string Legend => $"{ColumnName} over the requests of the last measured iteration";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) => _value().ToString("F1", CultureInfo.InvariantCulture);
    }
}
