namespace KitLens.DetectionService.Api;

/// <summary>A request the service refuses; becomes a "nok" reply with the given HTTP status.</summary>
public sealed class ApiException : Exception
{
    public ApiException(int statusCode, string message)
        : base(message)
    {
        StatusCode = statusCode;
    }

    public int StatusCode { get; }
}
