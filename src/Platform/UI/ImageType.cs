namespace KitLens.Platform.UI;

public enum ImageType
{
    /// <summary>The picture stretched over the rect (or fitted, with keep-aspect).</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part of the picture, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
