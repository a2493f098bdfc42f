namespace KitLens.Platform.Media;

/// <summary>The shape a sprite is drawn with.</summary>
public enum SpriteMeshType
{
    /// <summary>The whole rectangle, transparent pixels included.</summary>
    FullRect = 0,

    /// <summary>Fitted to the opaque pixels; drawn as the full rectangle here, with the same result on screen.</summary>
    Tight = 1,
}
