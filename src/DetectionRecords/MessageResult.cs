/// <summary>The service's answer to a store request, and the shape of every refusal: a status word ("ok" or "nok") and a message for the user.</summary>
public sealed class MessageResult
{
    public string? message;
    public string? status;
}
