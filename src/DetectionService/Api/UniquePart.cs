using System.Text.Json.Serialization;

namespace KitLens.DetectionService.Api;

/// <summary>A distinct part found in one image and how many of it.</summary>
public sealed record UniquePart(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("quantity")] int Quantity);
