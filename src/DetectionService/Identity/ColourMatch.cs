using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Identity;

/// <summary>The palette colour a measured colour is named after.</summary>
/// <param name="Colour">The nearest palette entry; always set, however far the measured colour is.</param>
/// <param name="Distance">CIEDE2000 distance to it.</param>
/// <param name="RunnerUpDistance">CIEDE2000 distance to the second nearest entry.</param>
/// <param name="Confidence">0-1: low when the colour is far from every entry or lies between two.</param>
/// <param name="Measured">The colour that was named.</param>
public sealed record ColourMatch(CatalogueColour Colour, double Distance, double RunnerUpDistance, double Confidence, CieLab Measured);
