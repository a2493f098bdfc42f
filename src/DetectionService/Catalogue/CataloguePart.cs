namespace KitLens.DetectionService.Catalogue;

/// <summary>One entry of the part catalogue: a shape in one colour.</summary>
/// <param name="Name">Unique name, the identifier on the wire ("brick_2x4_dark_grey"); also the name of the part's picture.</param>
/// <param name="PartClass">The class number reported with every detection of this part.</param>
/// <param name="Shape">Kind and size.</param>
/// <param name="Colour">The part's colour.</param>
/// <param name="Description">What a person reads: "Brick 2 x 4, dark grey".</param>
public sealed record CataloguePart(string Name, int PartClass, PartShape Shape, CatalogueColour Colour, string Description)
{
    /// <summary>"brick", "plate", "tile" or "slope".</summary>
    public string Kind => Shape.Kind;

    /// <summary>Short side in studs.</summary>
    public int Width => Shape.Width;

    /// <summary>Long side in studs.</summary>
    public int Length => Shape.Length;

    /// <summary>Height of the part in plate units (a brick is three plates high).</summary>
    public int HeightInPlates => Shape.HeightInPlates;

    /// <summary>Tiles are smooth on top; every other kind carries studs.</summary>
    public bool HasStuds => Shape.HasStuds;
}
