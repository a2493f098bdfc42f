/// <summary>The service's answer to a store request.</summary>
public sealed class MessageResult
{
    public string? message;
    public string? status;
}
