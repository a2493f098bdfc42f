using System.Text.Json.Serialization;

namespace KitLens.DetectionService.Api;

/// <summary>The reply to a detection upload: one <see cref="Datum"/> per image and model.</summary>
public sealed record JsonData(
    [property: JsonPropertyName("data")] IReadOnlyList<Datum> Data,
    [property: JsonPropertyName("models")] IReadOnlyList<ModelInfo> Models,
    [property: JsonPropertyName("progress")] Progress Progress,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("tid")] string Tid);
