using System.Text.Json.Serialization;

namespace KitLens.DetectionService.Api;

/// <summary>Counters of the work done for one request; "done" counts finished image-model pairs.</summary>
public sealed record Progress(
    [property: JsonPropertyName("done")] int Done,
    [property: JsonPropertyName("images")] int Images,
    [property: JsonPropertyName("models")] int Models,
    [property: JsonPropertyName("predictions")] int Predictions);
