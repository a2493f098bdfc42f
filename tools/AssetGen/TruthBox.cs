namespace KitLens.AssetGen;

/// <summary>
/// Ground truth for one part: its catalogue name, colour name and box as fractions of the photo, and
/// whether it lies flush against another part.
/// </summary>
public sealed record TruthBox(string Name, string Colour, double XMin, double YMin, double XMax, double YMax, bool Touching = false);
