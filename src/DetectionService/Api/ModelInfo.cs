using System.Text.Json.Serialization;

namespace KitLens.DetectionService.Api;

/// <summary>One detection model as listed in a detection reply.</summary>
public sealed record ModelInfo(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("version")] string Version);
