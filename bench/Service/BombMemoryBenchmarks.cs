/*
 * Starts the detection service as a child process, sends it hostile and ordinary uploads together
 * and reports its peak memory and replies. Setup prepares the files, launches the service and
 * waits until it answers; the benchmark sends one request per client; Cleanup takes a last memory
 * reading before it kills the process. The results reach the summary through static fields, which
 * the columns in Config read after the run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;

namespace KitLens.Bench.Service;

/// <summary>
/// Peak resident memory of the stand-alone service (its own process, default limits) while 16 clients
/// each send 8 decompression bombs at once and 16 others each send a real 4000 x 3000 photo. The bombs
/// pass every header check, so they are really decoded: progressive JPEGs that need their whole
/// coefficient buffer, valid PNGs of zero rows and baseline JPEGs that announce 120 megapixels over a
/// few hundred bytes. The budget is under 1 GB; the columns give the peak and what the clients got back.
/// </summary>
[Config(typeof(Config))]
public class BombMemoryBenchmarks
{
    public const int Clients = 16;

    /// <summary>
    /// Static because the column callbacks have no benchmark instance to ask. This works only while
    /// the benchmark runs in the reporting process, which the in-process toolchain in Config
    /// ensures.
    /// </summary>
    private static long s_peakBytes;
    /// <summary>
    /// Counts replies by kind and status. Requests finish concurrently, so the map must accept
    /// parallel updates.
    /// </summary>
    private static readonly ConcurrentDictionary<string, int> s_replies = new();

    private Process _service = null!;
    private HttpClient _client = null!;
    private string _folder = "";
    private (string Name, byte[] Bytes)[] _bombs = [];
    private byte[][] _photos = [];

    [GlobalSetup]
    public async Task Setup()
    {
        // Eight files, sent together by each bomb client. The baseline size gives 10954 x 10954 =
        // 119,990,116 pixels, just under 120 million.
        _bombs =
        [
            .. Enumerable.Range(0, 3).Select(i => ($"progressive-{i}.jpg", CraftedImages.Jpeg(5000, 5000, progressive: true, complete: false))),
            .. Enumerable.Range(0, 3).Select(i => ($"zero-rows-{i}.png", CraftedImages.Png(5000, 5000))),
            .. Enumerable.Range(0, 2).Select(i => ($"baseline-{i}.jpg", CraftedImages.Jpeg(10954, 10954, progressive: false, complete: false))),
        ];
        // The fixed seed gives each run the same scenes, one photo per photo client.
        var generator = new SceneGenerator(PartCatalogue.LoadDefault(), 77);
        _photos = Enumerable.Range(0, Clients).Select(_ => SceneRenderer.RenderJpeg(generator.Next(4000, 3000, 6, 12), 88)).ToArray();

        _folder = Path.Combine(Path.GetTempPath(), "kitlens-bench-bombs-" + Guid.NewGuid().ToString("N"));
        // A fresh key for this run, given to the service on its command line and to the client as
        // its bearer token; the two must match.
        string key = RandomNumberGenerator.GetHexString(64, lowercase: true);
        int port = FreePort();
        string service = Path.Combine(AppContext.BaseDirectory, "KitLens.DetectionService.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                service, "--urls", $"http://127.0.0.1:{port}", "--data", _folder,
                "--DetectionService:ApiKeys=" + key, "--DetectionService:DetectionsPerMinute=0",
                "--Logging:LogLevel:Default=Warning",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _service = Process.Start(start) ?? throw new InvalidOperationException("The service did not start.");
        // Both output streams are redirected, so they must be drained: a full pipe would block the
        // service in the middle of a run. The empty handlers discard the text.
        _service.OutputDataReceived += (_, _) => { };
        _service.ErrorDataReceived += (_, _) => { };
        _service.BeginOutputReadLine();
        _service.BeginErrorReadLine();

        // 2 * 16 = 32 connections, one for each request of a round, so none queues inside the
        // client. The long timeout leaves room for requests the service keeps waiting.
        _client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2 * Clients })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            Timeout = TimeSpan.FromMinutes(40),
        };
        _client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        await WaitUntilLiveAsync();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Must come before the kill, since the process's /proc entry disappears with it. The
        // folder is deleted last, once the service has exited and no longer uses it.
        s_peakBytes = PeakResidentBytes(_service.Id);
        _client.Dispose();
        _service.Kill(entireProcessTree: true);
        _service.WaitForExit();
        _service.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Limits the reply column to the last iteration. The memory peak is not reset here, because
    /// the kernel's figure covers the whole life of the process.
    /// </summary>
    [IterationSetup]
    public void ForgetEarlierReplies() => s_replies.Clear();

    [Benchmark(Description = "16 x 8 bombs beside 16 x 1 real photo, at once")]
    public async Task BombsBesidePhotos()
    {
        // Select is lazy, so nothing is sent until WhenAll enumerates the joined sequence, which
        // then starts all 32 requests without waiting for any to finish. Enumerating either
        // sequence again would send its requests a second time.
        IEnumerable<Task> bombs = Enumerable.Range(0, Clients).Select(_ => SendAsync("bombs", _bombs));
        IEnumerable<Task> photos = Enumerable.Range(0, Clients).Select(c => SendAsync("photo", [($"photo-{c}.jpg", _photos[c])]));
        await Task.WhenAll(bombs.Concat(photos));
        s_peakBytes = PeakResidentBytes(_service.Id);
    }

    private async Task SendAsync(string kind, (string Name, byte[] Bytes)[] files)
    {
        // All files of a call travel in one request. A bomb client's eight files therefore count
        // as one reply, and a round yields 16 replies per kind.
        using var form = new MultipartFormDataContent();
        foreach ((string name, byte[] bytes) in files)
        {
            var part = new ByteArrayContent(bytes);
            part.Headers.ContentType = new MediaTypeHeaderValue(name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg");
            form.Add(part, "images[]", name);
        }

        using HttpResponseMessage response = await _client.PostAsync("detect?wait", form);
        await response.Content.ReadAsByteArrayAsync();
        // The key joins kind and status code, so 16 photo requests answered with 200 appear in the
        // summary as "photo 200 x16".
        s_replies.AddOrUpdate($"{kind} {(int)response.StatusCode}", 1, (_, n) => n + 1);
    }

    /// <summary>
    /// Polls the health endpoint, pausing 100 ms between tries. A failed connection is expected at
    /// first and is swallowed only within the first minute and while the service is running; after
    /// that the filter no longer matches and the exception ends Setup.
    /// </summary>
    private async Task WaitUntilLiveAsync()
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using HttpResponseMessage live = await _client.GetAsync("health/live");
                if (live.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException) when (watch.Elapsed < TimeSpan.FromMinutes(1) && !_service.HasExited)
            {
                // Still starting.
            }

            await Task.Delay(100);
        }
    }

    /// <summary>The most memory the process has had resident since it started (Linux), or -1 where that cannot be read.</summary>
    private static long PeakResidentBytes(int pid)
    {
        string status = $"/proc/{pid}/status";
        if (!File.Exists(status))
        {
            return -1;
        }

        // VmHWM is the kernel's high-water mark of resident memory, given in units of 1024 bytes:
        // 204800 kB becomes 209,715,200 bytes, shown as 200 MB in the column.
        string? line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? -1 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port. The listener is closed on return so that the
        // service can bind the number itself.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // One round is the measurement: the peak is what counts, and a round takes minutes on a busy
            // machine (the budget makes the bombs wait for each other), longer than the in-process default allows.
            AddJob(Job.Dry
                .WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(0)
                .WithIterationCount(1)
                .WithToolchain(new InProcessEmitToolchain(TimeSpan.FromMinutes(45), logOutput: true)));
            // The figures are passed as functions because the config is built before the run; they
            // read the static fields only when the summary asks for a value.
            AddColumn(new Figure("Peak service RSS [MB]", "most memory resident in the service process over the whole run (budget: under 1024)", () =>
                (s_peakBytes / (1024.0 * 1024)).ToString("F0", CultureInfo.InvariantCulture)));
            AddColumn(new Figure("Replies", "HTTP status of each request of the last iteration, by kind", () =>
                string.Join("; ", s_replies.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Key} x{r.Value}"))));
        }
    }

    /// <summary>
    /// A column whose value does not depend on the benchmark case, so each row would show the same
    /// text.
    /// </summary>
    private sealed class Figure(string name, string legend, Func<string> value) : FigureColumn
    {
        public override string ColumnName => name;

        public override string Legend => legend;

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value();
    }
}
