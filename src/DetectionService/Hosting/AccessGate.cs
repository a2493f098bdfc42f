using System.Security.Cryptography;
using System.Text;
using KitLens.DetectionService.Api;

namespace KitLens.DetectionService.Hosting;

/// <summary>
/// Who may talk to the service, checked before any endpoint runs: requests sent by a web page (they carry
/// an "Origin" header, which the app never sends) are refused, the "Host" header must name a host the
/// service answers for, and when API keys are configured every request must carry one as
/// "Authorization: Bearer KEY" (health probes excepted). The embedded service is configured with one
/// random key per run, which only its own app knows.
/// </summary>
public sealed class AccessGate
{
    /// <summary>Host names a service on this machine always answers for.</summary>
    public static readonly IReadOnlyList<string> LoopbackHosts = ["localhost", "127.0.0.1", "[::1]"];

    private readonly byte[][] _keyDigests;
    private readonly HashSet<string>? _hosts;

    public AccessGate(DetectionServiceOptions options)
    {
        _keyDigests = options.ApiKeys.Where(k => k.Length > 0).Select(Digest).ToArray();
        if (options.AllowedHosts.Contains("*"))
        {
            _hosts = null;
        }
        else
        {
            _hosts = new HashSet<string>(LoopbackHosts.Concat(options.AllowedHosts), StringComparer.OrdinalIgnoreCase);
            if (Uri.TryCreate(options.PublicBaseUrl, UriKind.Absolute, out Uri? publicBase))
            {
                _hosts.Add(publicBase.Host);
            }
        }
    }

    /// <summary>The partition a request counts against for rate limits: its key's digest, else its address.</summary>
    public static string ClientOf(HttpContext context) =>
        context.Items.TryGetValue(typeof(AccessGate), out object? key) && key is string client
            ? client
            : "address:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");

    /// <summary>Null when the request may go on; otherwise the refusal to send.</summary>
    public ApiException? Check(HttpContext context)
    {
        HttpRequest request = context.Request;
        if (request.Headers.Origin.Count > 0)
        {
            return new ApiException(StatusCodes.Status403Forbidden, "requests from web pages are not accepted");
        }

        // Probes of a load balancer or orchestrator know no key and may name the instance by any address;
        // the answers hold nothing but up or down.
        if (request.Path.StartsWithSegments("/health", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        if (_hosts is not null && !_hosts.Contains(request.Host.Host))
        {
            return new ApiException(
                StatusCodes.Status400BadRequest,
                $"this service does not answer for the host \"{request.Host.Host}\"");
        }

        if (_keyDigests.Length == 0)
        {
            return null;
        }

        string header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return Unauthorised(context, "this service needs an API key: send it as \"Authorization: Bearer KEY\"");
        }

        byte[] presented = Digest(header[Scheme.Length..].Trim());
        bool known = false;
        foreach (byte[] digest in _keyDigests)
        {
            // Every key is compared, in constant time, so the time taken tells nothing about any of them.
            known |= CryptographicOperations.FixedTimeEquals(digest, presented);
        }

        if (!known)
        {
            return Unauthorised(context, "the API key is not valid");
        }

        context.Items[typeof(AccessGate)] = "key:" + Convert.ToHexStringLower(presented.AsSpan(0, 8));
        return null;
    }

    private static ApiException Unauthorised(HttpContext context, string message)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return new ApiException(StatusCodes.Status401Unauthorized, message);
    }

    private static byte[] Digest(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}
