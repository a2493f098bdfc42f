namespace KitLens.Platform.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum RequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>A reply with an HTTP status below 400 arrived (or a "file://" address was read) and was processed.</summary>
    Success = 1,

    /// <summary>No complete reply: the address is malformed, the host does not resolve, the connection was refused,
    /// broke or timed out, the secure channel failed, the request was aborted, or a local file could not be read.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP status of 400 or above; its body is still available.</summary>
    ProtocolError = 3,

    /// <summary>The reply arrived but processing it failed (for example the image could not be decoded).</summary>
    DataProcessingError = 4,
}
