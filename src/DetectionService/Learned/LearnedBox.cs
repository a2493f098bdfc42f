namespace KitLens.DetectionService.Learned;

/// <summary>
/// One part the head found: its score (0-1), its box as fractions of the photo (y down), and the long
/// side, short side and stud pitch it predicted, as fractions of the photo's long side.
/// </summary>
internal sealed record LearnedBox(double Score, double XMin, double YMin, double XMax, double YMax, double LongSide, double ShortSide, double StudPitch);
