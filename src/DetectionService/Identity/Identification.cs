using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Identity;

/// <summary>Which catalogue part a found part is, and how sure that is.</summary>
/// <param name="Part">The catalogue entry: shape and colour.</param>
/// <param name="Confidence">0-1, the product of the shape's, the kind's and the colour's confidence and the outline's quality.</param>
/// <param name="LongStuds">The long side as measured, in studs (not rounded).</param>
/// <param name="ShortStuds">The short side as measured, in studs.</param>
/// <param name="Pitch">The stud pitch the sides were divided by, in analysis pixels.</param>
/// <param name="Colour">How the colour was named.</param>
/// <param name="KindConfidence">0-1: how sure the kind (brick, plate, tile, slope) is; about 0.5 where a top view cannot tell a brick from a plate.</param>
public sealed record Identification(
    CataloguePart Part,
    double Confidence,
    double LongStuds,
    double ShortStuds,
    double Pitch,
    ColourMatch Colour,
    double KindConfidence);
