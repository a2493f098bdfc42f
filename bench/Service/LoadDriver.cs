using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;

namespace KitLens.Bench.Service;

/// <summary>
/// Clients on loopback, each sending detection requests with one photo back to back and storing each
/// result it gets, as the app does. Latency is that of the detection request alone.
/// </summary>
public sealed class LoadDriver : IDisposable
{
    private readonly HttpClient _client;
    private readonly byte[][] _photos;

    public LoadDriver(string baseUrl, byte[][] photos, int clients)
    {
        _photos = photos;
        Clients = clients;
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        _client = new HttpClient(handler) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromMinutes(5) };
    }

    public int Clients { get; }

    /// <summary>The model keys of the last detection reply seen, for the record of what ran.</summary>
    public string Models { get; private set; } = "";

    /// <summary>Every client sends <paramref name="requestsPerClient"/> detections; returns the latencies (ms) and the wall time (s).</summary>
    public async Task<(double[] LatenciesMs, double WallSeconds)> RunAsync(int requestsPerClient)
    {
        var latencies = new ConcurrentBag<double>();
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
        {
            for (int r = 0; r < requestsPerClient; r++)
            {
                var watch = Stopwatch.StartNew();
                string tid = await DetectAsync(_photos[(client + r) % _photos.Length], $"client{client}-{r}.jpg");
                latencies.Add(watch.Elapsed.TotalMilliseconds);
                using HttpResponseMessage stored = await _client.GetAsync("store/" + tid);
                stored.EnsureSuccessStatusCode();
            }
        }));
        return (latencies.ToArray(), wall.Elapsed.TotalSeconds);
    }

    public void Dispose() => _client.Dispose();

    private async Task<string> DetectAsync(byte[] photo, string name)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(photo);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "images[]", name);
        using HttpResponseMessage response = await _client.PostAsync("detect?wait", form);
        response.EnsureSuccessStatusCode();
        using JsonDocument reply = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        Models = string.Join(", ", reply.RootElement.GetProperty("models").EnumerateArray().Select(m => m.GetProperty("key").GetString()));
        return reply.RootElement.GetProperty("tid").GetString()!;
    }
}
