/// <summary>The verb of a general request to the detection service.</summary>
public enum ApiRequestID
{
    GET = 0,
    POST = 1,
    PATCH = 2,
    DELETE = 3,
}
