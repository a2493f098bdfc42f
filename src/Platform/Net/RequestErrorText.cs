/*
 * Builds the error line that a finished WebRequest shows, from a status reply, an exception or a
 * failed file read. The methods keep no state, and the transfer code passes their result to its
 * completion step. ForException decides in order: first the error category the HTTP stack reports,
 * then a socket or authentication error found along the inner exceptions, then the outer
 * exception's type. The private helpers walk that chain and word the socket codes and status
 * reasons.
 */
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;

namespace KitLens.Platform.Net;

/// <summary>Turns transport failures into one line that a person can read.</summary>
internal static class RequestErrorText
{
    public static string ForStatus(Version version, int statusCode, string? reasonPhrase)
    {
        // A server's own phrase wins. With version 1.1, status 404 and an empty phrase, the line
        // becomes "HTTP/1.1 404 Not Found".
        string reason = string.IsNullOrEmpty(reasonPhrase) ? DefaultReason(statusCode) : reasonPhrase;
        // A status such as 418 without a phrase has no default either, so TrimEnd removes the
        // space left after the number.
        return $"HTTP/{version.Major}.{version.Minor} {statusCode} {reason}".TrimEnd();
    }

    public static string ForException(Exception exception, Uri uri)
    {
        string endpoint = $"{uri.Host}:{uri.Port}";
        // The first matching case wins, so the narrow cases must stay above the general ones for
        // the same type.
        switch (exception)
        {
            case HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }:
                return $"Cannot resolve destination host {uri.Host}";
            case HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } secure:
                return $"Secure connection to {endpoint} failed ({Innermost(secure).Message})";
            case HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded }:
            // HttpIOException derives from IOException, so it has to be matched before the
            // IOException cases below, which would report a broken transfer instead.
            case HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }:
                return $"Connection to {endpoint} closed before the reply was complete";
            case HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse }:
            case HttpIOException { HttpRequestError: HttpRequestError.InvalidResponse }:
                return $"Invalid reply from {endpoint}";
            // A reset can be wrapped in several exception types, so the whole chain is searched.
            // This must precede the next case, which would call it a failure to connect.
            case Exception any when FindInner<SocketException>(any) is { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted }:
                return $"Connection to {endpoint} was reset before the reply was complete";
            // A refused port ends here and reads, for example, "Cannot connect to localhost:5000
            // (connection refused)".
            case HttpRequestException request when FindInner<SocketException>(request) is { } socket:
                return $"Cannot connect to {endpoint} ({Describe(socket.SocketErrorCode)})";
            case HttpRequestException request when FindInner<AuthenticationException>(request) is { } authentication:
                return $"Secure connection to {endpoint} failed ({authentication.Message})";
            case HttpRequestException request:
                return $"Cannot connect to {endpoint} ({Innermost(request).Message})";
            case IOException io when FindInner<SocketException>(io) is { } socket:
                return $"Connection to {endpoint} broke during the transfer ({Describe(socket.SocketErrorCode)})";
            case IOException io:
                return $"Connection to {endpoint} broke during the transfer ({Innermost(io).Message})";
            default:
                return exception.Message;
        }
    }

    /// <summary>
    /// Both not-found types derive from IOException and get a fixed text; other I/O errors, such as
    /// a locked file, keep the system's message.
    /// </summary>
    public static string ForFile(Exception exception, string path) => exception switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"Cannot read file {path} (file not found)",
        UnauthorizedAccessException => $"Cannot read file {path} (access denied)",
        _ => $"Cannot read file {path} ({exception.Message})",
    };

    private static string Describe(SocketError error) => error switch
    {
        SocketError.ConnectionRefused => "connection refused",
        SocketError.TimedOut => "timed out",
        SocketError.HostUnreachable => "host unreachable",
        SocketError.NetworkUnreachable => "network unreachable",
        SocketError.ConnectionReset => "connection reset",
        SocketError.ConnectionAborted => "connection aborted",
        SocketError.HostNotFound => "host not found",
        SocketError.NetworkDown => "network down",
        _ => error.ToString(),
    };

    /// <summary>
    /// The search starts with the exception itself and returns the outermost match, or null when
    /// the chain has none.
    /// </summary>
    private static T? FindInner<T>(Exception exception)
        where T : Exception
    {
        for (Exception? current = exception; current is not null; current = current.InnerException)
        {
            if (current is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the exception itself when it wraps nothing, so callers can read Message without a
    /// null check.
    /// </summary>
    private static Exception Innermost(Exception exception)
    {
        Exception current = exception;
        while (current.InnerException is not null)
        {
            current = current.InnerException;
        }
        return current;
    }

    private static string DefaultReason(int statusCode) => statusCode switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        409 => "Conflict",
        413 => "Payload Too Large",
        415 => "Unsupported Media Type",
        422 => "Unprocessable Entity",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => string.Empty,
    };
}
