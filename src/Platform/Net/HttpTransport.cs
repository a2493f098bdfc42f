using System.Net;
using System.Net.Http;

namespace KitLens.Platform.Net;

/// <summary>
/// The one connection pool of every <see cref="WebRequest"/>. Certificates are validated by the system's
/// rules; nothing here or anywhere else in the engine replaces that validation.
/// </summary>
internal static class HttpTransport
{
    private static readonly Lazy<HttpClient> _client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => _client.Value;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Recycled now and then so that DNS changes are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            // Time-outs are per request (WebRequest.Timeout); none by default.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }
}
