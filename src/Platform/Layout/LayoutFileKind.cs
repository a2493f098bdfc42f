namespace KitLens.Platform.Layout;

/// <summary>What a layout file holds, from its "kind" key.</summary>
public enum LayoutFileKind
{
    /// <summary>The objects of one screen.</summary>
    Screen = 0,

    /// <summary>One object tree that components copy with <see cref="Scene.ScreenObject.Instantiate"/>.</summary>
    Template = 1,

    /// <summary>One settings asset.</summary>
    Asset = 2,
}
