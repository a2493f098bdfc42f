/*
 * Times a complete detection request over HTTP against plain decoding of the same five JPEGs,
 * which is the baseline for the ratio. Setup renders the photos from a fixed seed, starts the
 * service on a fresh temporary folder, and takes the client's address and authorization header
 * from the running service. Both benchmarks only read the shared photo bytes, so their order does
 * not matter.
 */
using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Hosting;
using SkiaSharp;

namespace KitLens.Bench.Service;

/// <summary>
/// One detection request with five 4000 x 3000 photos to the real service on loopback (budget: 2 s),
/// against the anchor of merely decoding the same five JPEGs at full size with SkiaSharp.
/// </summary>
[Config(typeof(InProcessShortRunConfig))]
[MemoryDiagnoser]
public class ServiceLatencyBenchmarks
{
    private EmbeddedDetectionService _service = null!;
    private HttpClient _client = null!;
    private byte[][] _photos = [];
    private string _folder = "";

    [GlobalSetup]
    public async Task Setup()
    {
        var generator = new SceneGenerator(PartCatalogue.LoadDefault(), 4242);
        _photos = Enumerable.Range(0, 5).Select(_ => SceneRenderer.RenderJpeg(generator.Next(4000, 3000, 8, 14), 88)).ToArray();
        // The GUID gives each run a folder of its own, which Cleanup can delete whole.
        _folder = Path.Combine(Path.GetTempPath(), "kitlens-bench-" + Guid.NewGuid().ToString("N"));
        _service = await EmbeddedDetectionService.StartAsync(_folder, 0);
        // Five minutes replaces HttpClient's default of 100 seconds, so a slow request is measured
        // instead of cancelled.
        _client = new HttpClient { BaseAddress = new Uri(_service.BaseUrl), Timeout = TimeSpan.FromMinutes(5) };
        _client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", _service.AuthorizationHeader);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _client.Dispose();
        await _service.DisposeAsync();
        // Deleted only after the service that was started on this folder has been disposed.
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "POST /detect, five 4000x3000 photos")]
    public async Task<int> DetectFivePhotos()
    {
        using var form = new MultipartFormDataContent();
        for (int i = 0; i < _photos.Length; i++)
        {
            var part = new ByteArrayContent(_photos[i]);
            part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            form.Add(part, "images[]", $"{i + 1}.jpg");
        }

        using HttpResponseMessage response = await _client.PostAsync("detect?wait", form);
        // An error status throws, so a quick failure cannot pass for a fast detection.
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark(Baseline = true, Description = "anchor: SkiaSharp full decode of the five")]
    public int DecodeFivePhotosAtFullSize()
    {
        // Five photos of 4000 x 3000 add up to 60,000,000 pixels, which fits in an int.
        int pixels = 0;
        foreach (byte[] photo in _photos)
        {
            using SKBitmap bitmap = SKBitmap.Decode(photo);
            pixels += bitmap.Width * bitmap.Height;
        }

        return pixels;
    }
}
