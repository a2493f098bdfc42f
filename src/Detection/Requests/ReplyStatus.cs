using KitLens.Platform.Net;

/// <summary>
/// How a request of <see cref="Helper.ApiRequest"/> ended beyond its reply text, for the callers that must
/// tell an error page from a reply: filled in before the finish callback runs.
/// </summary>
public sealed class ReplyStatus
{
    /// <summary>The HTTP status; 0 when no reply arrived.</summary>
    public int Code { get; internal set; }

    public RequestResult Result { get; internal set; }

    /// <summary>The client's error text; empty on success.</summary>
    public string Error { get; internal set; } = string.Empty;
}
