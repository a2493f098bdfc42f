namespace KitLens.Train.Synthesis;

/// <summary>Where a thing that is not a part lies in the photo: its box in photo pixels (y down, clipped to the photo).</summary>
public sealed record ClutterBox(double XMin, double YMin, double XMax, double YMax);
