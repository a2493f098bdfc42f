namespace KitLens.Train.Synthesis;

/// <summary>What a scene's parts lie on.</summary>
public enum SurfaceKind
{
    Plain,
    Wood,
    Fabric,
    Paper,
    Tiles,
    Photographed,
}
