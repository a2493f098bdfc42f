namespace KitLens.DetectionService.Learned;

/// <summary>
/// One part the head found: its score (0-1), its box as fractions of the photo (y down), and the long
/// and short side of its top face it predicted, as fractions of the photo's long side.
/// </summary>
internal sealed record LearnedBox(double Score, double XMin, double YMin, double XMax, double YMax, double LongSide, double ShortSide);
