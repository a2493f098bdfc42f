namespace KitLens.Train.Synthesis;

/// <summary>The outline and top of a generated part.</summary>
public enum PartShape
{
    Brick,
    Plate,
    Tile,
    Slope,
    Round,
}
