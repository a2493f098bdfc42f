namespace KitLens.DetectionService.Catalogue;

/// <summary>A named part colour with its sRGB value.</summary>
public sealed record CatalogueColour(string Name, byte R, byte G, byte B)
{
    /// <summary>The colour as "#RRGGBB".</summary>
    public string Hex => $"#{R:X2}{G:X2}{B:X2}";
}
