namespace KitLens.Train.Evaluation;

/// <summary>A detection to score: its confidence and box as fractions of the photo (y down).</summary>
public sealed record ScoredBox(double Score, double XMin, double YMin, double XMax, double YMax);
