using System.Text.Json.Serialization;

namespace KitLens.DetectionService.Api;

/// <summary>
/// One detected part; box edges are fractions of the image, y counted downward from the top. The name
/// is the part's identifier (and its picture's name); the description is what a person reads.
/// </summary>
public sealed record Prediction(
    [property: JsonPropertyName("confidence")] double Confidence,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("partClass")] int PartClass,
    [property: JsonPropertyName("xmax")] double XMax,
    [property: JsonPropertyName("xmin")] double XMin,
    [property: JsonPropertyName("ymax")] double YMax,
    [property: JsonPropertyName("ymin")] double YMin);
