namespace KitLens.DetectionService.Catalogue;

/// <summary>One entry of the part catalogue: a shape in one colour.</summary>
/// <param name="Name">Unique name; also the file name (without extension) of the part's picture.</param>
/// <param name="PartClass">The class number reported with every detection of this part.</param>
/// <param name="Kind">"brick", "plate" or "tile".</param>
/// <param name="Width">Short side in studs.</param>
/// <param name="Length">Long side in studs.</param>
/// <param name="Colour">The part's colour.</param>
/// <param name="Description">A human-readable line for the legend's details.</param>
/// <param name="HeightInPlates">Height of the part in plate units (a brick is three plates high).</param>
public sealed record CataloguePart(
    string Name,
    int PartClass,
    string Kind,
    int Width,
    int Length,
    CatalogueColour Colour,
    string Description,
    int HeightInPlates)
{
    /// <summary>Tiles are smooth on top; every other kind carries studs.</summary>
    public bool HasStuds => Kind != "tile";
}
