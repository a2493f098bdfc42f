namespace KitLens.DetectionService.Catalogue;

/// <summary>A named part colour with its sRGB value.</summary>
/// <param name="Name">What a person calls it ("dark grey"); also the last part of every part name in it.</param>
/// <param name="Transparent">See-through material: <see cref="R"/>, <see cref="G"/>, <see cref="B"/> are its tint.</param>
public sealed record CatalogueColour(string Name, byte R, byte G, byte B, bool Transparent = false)
{
    /// <summary>The colour as "#RRGGBB".</summary>
    public string Hex => $"#{R:X2}{G:X2}{B:X2}";

    /// <summary>The name as it appears in part names: lower case, spaces as underscores.</summary>
    public string Key => Name.Replace(' ', '_');
}
