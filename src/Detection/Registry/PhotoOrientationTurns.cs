using KitLens.Platform.Media;

/// <summary>Turns a photo upright by its orientation code, the one rule used wherever a photo is shown.</summary>
public static class PhotoOrientationTurns
{
    /// <summary>
    /// Down: two counter-clockwise quarter turns; Left: one counter-clockwise; Right: one clockwise; any other
    /// code: the texture itself, unchanged.
    /// </summary>
    public static Texture2D Upright(Texture2D texture, PhotoOrientation orientation) => orientation switch
    {
        PhotoOrientation.Down => Helper.rotateTexture(Helper.rotateTexture(texture, false), false),
        PhotoOrientation.Left => Helper.rotateTexture(texture, false),
        PhotoOrientation.Right => Helper.rotateTexture(texture, true),
        _ => texture,
    };
}
