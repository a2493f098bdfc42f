namespace KitLens.Train.Synthesis;

/// <summary>
/// Where a thing that is not a part lies in the photo: its box in photo pixels (y down, clipped to the
/// photo). <paramref name="Crumb"/> marks one crumb of a scatter: small, square-ish and so the easiest to
/// take for a small far part.
/// </summary>
public sealed record ClutterBox(double XMin, double YMin, double XMax, double YMax, bool Crumb = false);
