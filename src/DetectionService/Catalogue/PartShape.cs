namespace KitLens.DetectionService.Catalogue;

/// <summary>One shape the kit makes, in no particular colour.</summary>
/// <param name="Kind">"brick", "plate", "tile" or "slope".</param>
/// <param name="Width">Short side in studs.</param>
/// <param name="Length">Long side in studs.</param>
/// <param name="Round">A round part; its footprint is the circle inside the width x length square.</param>
/// <param name="Studs">Studs on top: none for a tile, one row across the high end for a slope, every square otherwise.</param>
/// <param name="HeightInPlates">Height in plate units (a brick is three plates high).</param>
public sealed record PartShape(string Kind, int Width, int Length, bool Round, int Studs, int HeightInPlates)
{
    /// <summary>Tiles are smooth on top; every other kind carries studs.</summary>
    public bool HasStuds => Studs > 0;

    /// <summary>The share of the footprint's stud squares that carry a stud (0 for a tile, 1 for a brick).</summary>
    public double StudCoverage => (double)Studs / (Width * Length);

    /// <summary>The name stem shared by this shape in every colour: "brick_2x4", "round_plate_1x1".</summary>
    public string Key => $"{(Round ? "round_" : "")}{Kind}_{Width}x{Length}";

    /// <summary>What a person reads: "Brick 2 x 4", "Round plate 1 x 1".</summary>
    public string Label
    {
        get
        {
            string kind = Round ? "round " + Kind : Kind;
            return $"{char.ToUpperInvariant(kind[0])}{kind[1..]} {Width} x {Length}";
        }
    }
}
