using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Detection;

/// <summary>What was measured of one region, before it is named.</summary>
/// <param name="LongSide">Long side of the part's outline, in analysis pixels.</param>
/// <param name="ShortSide">Short side of the part's outline, in analysis pixels.</param>
/// <param name="CentreX">Centre of the region, in analysis pixels.</param>
/// <param name="CentreY">Centre of the region, in analysis pixels.</param>
/// <param name="R">White-balanced red of the part's flat top (0-255), stud rims and shaded sides left out.</param>
/// <param name="G">White-balanced green.</param>
/// <param name="B">White-balanced blue.</param>
/// <param name="Texture">Share of inner pixels on stud rims (0-1).</param>
/// <param name="Solidity">Region area over the outline rectangle's area (1 for a clean rectangle).</param>
/// <param name="Roundness">Region area over its minimum-area rectangle's (π/4 for a disc, 1 for a rectangle).</param>
/// <param name="Grid">The stud grid seen on the region.</param>
/// <param name="SideBand">How far the top is seen shifted over the side along the outline, in analysis pixels (0 for no side); null where it cannot be measured.</param>
/// <param name="Clipped">The channels of the top's colour the camera clipped: their true value is at least the measured one.</param>
internal sealed record PartMeasurement(
    double LongSide,
    double ShortSide,
    double CentreX,
    double CentreY,
    double R,
    double G,
    double B,
    double Texture,
    double Solidity,
    double Roundness,
    StudGridReading Grid,
    double? SideBand,
    ColourChannels Clipped = ColourChannels.None);
