using System.Net;
using System.Net.Http;

namespace KitLens.Platform.Net;

/// <summary>
/// The one request that blocks the calling thread: a GET sent with the signed-in user's default network
/// credentials. It has a connection pool of its own, so that those credentials are only ever offered on
/// this path and never to the servers that <see cref="WebRequest"/> talks to. Certificates are validated.
/// </summary>
public static class BlockingHttp
{
    /// <summary>The time-out when none is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    private static readonly Lazy<HttpClient> _client = new(() => new HttpClient(
        new SocketsHttpHandler
        {
            Credentials = CredentialCache.DefaultCredentials,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
        },
        disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>
    /// Sends the GET and blocks until the reply's status line and headers are in. Any HTTP status comes back
    /// as a response (check it with <see cref="BlockingHttpResponse.EnsureSuccess"/>); no reply at all throws.
    /// </summary>
    /// <exception cref="BlockingHttpException">Malformed address, no connection, time-out, broken reply.</exception>
    public static BlockingHttpResponse Get(string url, TimeSpan? timeout = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
        {
            throw new BlockingHttpException($"Malformed address: {url}");
        }
        TimeSpan limit = timeout ?? DefaultTimeout;
        using var cancellation = new CancellationTokenSource(limit);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        try
        {
            HttpResponseMessage response = _client.Value.Send(request, HttpCompletionOption.ResponseHeadersRead, cancellation.Token);
            return new BlockingHttpResponse(response, uri);
        }
        catch (OperationCanceledException exception)
        {
            throw new BlockingHttpException($"Request timed out after {limit.TotalSeconds:0} s", 0, exception);
        }
        catch (HttpRequestException exception)
        {
            throw new BlockingHttpException(RequestErrorText.ForException(exception, uri), 0, exception);
        }
    }
}
