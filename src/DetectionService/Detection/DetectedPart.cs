using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// One part found in a photo: the catalogue entry it is named after, a confidence from 0 to 1 and its
/// box as fractions of the photo (0 = left or top edge, 1 = right or bottom edge, y counted downward).
/// </summary>
public sealed record DetectedPart(CataloguePart Part, double Confidence, double XMin, double YMin, double XMax, double YMax);
