namespace KitLens.Platform.Net;

/// <summary>A blocking GET that got no HTTP reply, or (through <see cref="BlockingHttpResponse.EnsureSuccess"/>) an error status.</summary>
public sealed class BlockingHttpException : Exception
{
    public BlockingHttpException(string message, int statusCode = 0, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>The HTTP status when a reply arrived, else 0.</summary>
    public int StatusCode { get; }
}
