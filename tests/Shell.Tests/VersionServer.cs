/*
 * Hosts a small in-process web server whose replies can be changed while it runs. The constructor
 * blocks until Kestrel listens, so BaseAddress can be used at once. Each request is noted and then
 * looked up in a dictionary that Serve fills from the test's side, which is why both collections
 * are concurrent.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace KitLens.Shell.Tests;

/// <summary>A real Kestrel server on 127.0.0.1 serving the files it is given; every other path is a 404.</summary>
public sealed class VersionServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();

    public VersionServer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read back from the server's features.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(async context =>
        {
            string path = context.Request.Path.Value ?? string.Empty;
            // Noted before the lookup, so paths that end in a 404 are listed too; the query string
            // is not part of it.
            _requests.Enqueue(path);
            if (_files.TryGetValue(path, out string? body))
            {
                context.Response.ContentType = "text/plain";
                await context.Response.WriteAsync(body);
            }
            else
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            }
        });
        _app.StartAsync().GetAwaiter().GetResult();
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = address.TrimEnd('/') + "/";
    }

    /// <summary>The server's address, ending with a slash.</summary>
    public string BaseAddress { get; }

    /// <summary>The paths asked for, in order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>
    /// The path needs its leading slash and exact case, as in "/a/version.txt", because it is
    /// matched ordinally against the request path. Serving a path again replaces its body.
    /// </summary>
    public void Serve(string path, string body) => _files[path] = body;

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
