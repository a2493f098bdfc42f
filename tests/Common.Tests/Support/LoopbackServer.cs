using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace KitLens.Common.Tests.Support;

/// <summary>A real Kestrel server on 127.0.0.1 with a free port, answering the routes a test maps.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's address with a trailing slash, such as "http://127.0.0.1:40123/".</summary>
    public string BaseUrl { get; }

    public string Url(string relative) => BaseUrl + relative.TrimStart('/');

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> map)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        map(app);
        await app.StartAsync();
        string address = app.Urls.First();
        return new LoopbackServer(app, address.TrimEnd('/') + "/");
    }

    /// <summary>An address on 127.0.0.1 where nothing listens, so connecting is refused.</summary>
    public static string RefusedUrl(string relative = "")
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/{relative}";
    }

    public static IResult Bytes(byte[] body, string contentType) => Results.Bytes(body, contentType);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
