using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace KitLens.DetectionService.Hosting;

/// <summary>
/// The detection service running inside another process (the app, tests, benchmarks), listening on
/// the loopback address only, over plain HTTP. Start with <see cref="StartAsync"/>; dispose to stop.
/// </summary>
public sealed class EmbeddedDetectionService : IAsyncDisposable
{
    /// <summary>The port tried first.</summary>
    public const int DefaultPort = 5000;

    private readonly WebApplication _app;

    private EmbeddedDetectionService(WebApplication app, int port, string dataFolder, string secret)
    {
        _app = app;
        Port = port;
        DataFolder = dataFolder;
        Secret = secret;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    /// <summary>The address the service answers on, ending in "/", e.g. "http://127.0.0.1:5000/".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// The random key of this run: the service answers only requests that carry it as
    /// "Authorization: Bearer KEY" (<see cref="AuthorizationHeader"/>). Only the process that started the
    /// service knows it, so other programs and web pages on this machine cannot use the service.
    /// </summary>
    public string Secret { get; }

    /// <summary>The value of the "Authorization" header every request must carry.</summary>
    public string AuthorizationHeader => "Bearer " + Secret;

    /// <summary>The port actually bound.</summary>
    public int Port { get; }

    /// <summary>The full path of the data folder in use.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// Starts the service on 127.0.0.1 and returns once it accepts connections. Tries
    /// <paramref name="preferredPort"/> first and takes a free port chosen by the system when that one is
    /// in use; 0 asks for a free port straight away. <paramref name="options"/> may override limits; its
    /// data folder is replaced by <paramref name="dataFolder"/>, and a new <see cref="Secret"/> joins its API keys.
    /// </summary>
    public static async Task<EmbeddedDetectionService> StartAsync(
        string dataFolder,
        int preferredPort = DefaultPort,
        DetectionServiceOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        string secret = RandomNumberGenerator.GetHexString(64, lowercase: true);
        DetectionServiceOptions given = options ?? new DetectionServiceOptions();
        DetectionServiceOptions effective = given with
        {
            DataFolder = Path.GetFullPath(dataFolder),
            ApiKeys = [.. given.ApiKeys, secret],
        };
        if (preferredPort != 0)
        {
            try
            {
                return await StartOnAsync(effective, preferredPort, secret, cancellationToken);
            }
            catch (Exception exception) when (IsAddressInUse(exception))
            {
                // Fall through to a port of the system's choice.
            }
        }

        return await StartOnAsync(effective, 0, secret, cancellationToken);
    }

    /// <summary>Stops listening, finishes requests in flight and releases the database.</summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static async Task<EmbeddedDetectionService> StartOnAsync(DetectionServiceOptions options, int port, string secret, CancellationToken cancellationToken)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(EmbeddedDetectionService).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start reaches the caller as an exception (a taken port is tried again on another);
        // the host's own report of it would only put a stack trace on the console.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        ServiceComposition.AddDetectionService(builder, options);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        try
        {
            ServiceComposition.MapDetectionService(app);
            await app.StartAsync(cancellationToken);
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new EmbeddedDetectionService(app, new Uri(address).Port, options.DataFolder, secret);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    private static bool IsAddressInUse(Exception exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is AddressInUseException)
            {
                return true;
            }
        }

        return false;
    }
}
