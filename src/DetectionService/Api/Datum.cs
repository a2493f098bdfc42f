using System.Text.Json.Serialization;

namespace KitLens.DetectionService.Api;

/// <summary>What one model found in one uploaded image.</summary>
public sealed record Datum(
    [property: JsonPropertyName("imageName")] string ImageName,
    [property: JsonPropertyName("modelKey")] string ModelKey,
    [property: JsonPropertyName("partsDetected")] int PartsDetected,
    [property: JsonPropertyName("predictions")] IReadOnlyList<Prediction> Predictions,
    [property: JsonPropertyName("uniqueParts")] IReadOnlyList<UniquePart> UniqueParts);
