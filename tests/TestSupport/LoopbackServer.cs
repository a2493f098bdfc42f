using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace KitLens.TestSupport;

/// <summary>
/// A real Kestrel server on 127.0.0.1 with an ephemeral port, answering the routes a test maps. Every
/// request is recorded (method, path with query, headers, body) before it reaches its route.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<RecordedRequest> _requests;

    private LoopbackServer(WebApplication app, ConcurrentQueue<RecordedRequest> requests, Uri address)
    {
        _app = app;
        _requests = requests;
        Port = address.Port;
        BaseUrl = $"http://127.0.0.1:{Port}/";
    }

    /// <summary>The server's address with a trailing slash, such as "http://127.0.0.1:40123/".</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    /// <summary>The requests received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>The address of <paramref name="relative"/> on this server.</summary>
    public string Url(string relative) => BaseUrl + relative.TrimStart('/');

    /// <summary>Starts a server whose routes <paramref name="map"/> adds (minimal-API style).</summary>
    /// <param name="maxRequestBodyBytes">Kestrel's body limit; the default allows 64 MB.</param>
    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> map, long maxRequestBodyBytes = 64L * 1024 * 1024)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, 0);
            options.Limits.MaxRequestBodySize = maxRequestBodyBytes;
        });
        WebApplication app = builder.Build();
        var requests = new ConcurrentQueue<RecordedRequest>();
        app.Use(async (context, next) =>
        {
            context.Request.EnableBuffering();
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            context.Request.Body.Position = 0;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> header in context.Request.Headers)
            {
                headers[header.Key] = header.Value.ToString();
            }
            requests.Enqueue(new RecordedRequest(
                context.Request.Method,
                context.Request.Path + context.Request.QueryString,
                headers,
                body.ToArray()));
            await next(context);
        });
        map(app);
        await app.StartAsync();
        return new LoopbackServer(app, requests, new Uri(app.Urls.First()));
    }

    /// <summary>An address on 127.0.0.1 where nothing listens, so connecting is refused.</summary>
    public static string RefusedUrl(string relative = "")
    {
        int port = UnusedPort();
        return $"http://127.0.0.1:{port}/{relative}";
    }

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int UnusedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Starts a server off the calling thread and waits for it: for set-up beside a host, whose main-thread context
    /// runs continuations only inside frames.
    /// </summary>
    public static LoopbackServer Start(Action<WebApplication> map, long maxRequestBodyBytes = 64L * 1024 * 1024) =>
        Task.Run(() => StartAsync(map, maxRequestBodyBytes)).GetAwaiter().GetResult();

    /// <summary>Stops the server off the calling thread and waits for it (see <see cref="Start"/>).</summary>
    public void Stop() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
