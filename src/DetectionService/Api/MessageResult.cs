using System.Text.Json.Serialization;

namespace KitLens.DetectionService.Api;

/// <summary>A status word ("ok" or "nok") with a message for the user; also the shape of every error reply.</summary>
public sealed record MessageResult(
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("status")] string Status)
{
    public static MessageResult Ok(string message) => new(message, "ok");

    public static MessageResult Nok(string message) => new(message, "nok");
}
