namespace KitLens.Train.Synthesis;

/// <summary>What a generated photo shows.</summary>
public enum SceneContents
{
    /// <summary>Parts, usually with a few other objects among them.</summary>
    Parts,

    /// <summary>Only the surface.</summary>
    Empty,

    /// <summary>Coins, pens, clips and crumbs, but no part.</summary>
    ClutterOnly,
}
