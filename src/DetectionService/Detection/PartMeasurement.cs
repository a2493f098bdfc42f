namespace KitLens.DetectionService.Detection;

/// <summary>What a model measured of one region, before it is matched to the catalogue.</summary>
/// <param name="LongSide">Long side of the part's outline, in analysis pixels.</param>
/// <param name="ShortSide">Short side of the part's outline, in analysis pixels.</param>
/// <param name="R">White-balanced red of the part's inner pixels (0-255).</param>
/// <param name="G">White-balanced green.</param>
/// <param name="B">White-balanced blue.</param>
/// <param name="StudShare">Share of inner pixels on stud rims (0-1).</param>
/// <param name="Solidity">Region area over the outline rectangle's area (1 for a clean rectangle).</param>
internal sealed record PartMeasurement(
    double LongSide,
    double ShortSide,
    double R,
    double G,
    double B,
    double StudShare,
    double Solidity);
