using System.Net;
using System.Net.Http;

namespace KitLens.Platform.Net;

/// <summary>
/// The one connection pool of every <see cref="WebRequest"/>. Certificates are validated by the system's
/// rules; nothing here or anywhere else in the engine replaces that validation.
/// </summary>
internal static class HttpTransport
{
    private static readonly Lazy<HttpClient> _client = new(() => CreateClient(followRedirects: true), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<HttpClient> _noRedirectClient = new(() => CreateClient(followRedirects: false), LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => _client.Value;

    /// <summary>A second pool that hands redirects back to the caller, which decides whether to follow them.</summary>
    public static HttpClient NoRedirectClient => _noRedirectClient.Value;

    private static HttpClient CreateClient(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            // Recycled now and then so that DNS changes are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = followRedirects,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            // Time-outs are per request (WebRequest.Timeout); none by default.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }
}
