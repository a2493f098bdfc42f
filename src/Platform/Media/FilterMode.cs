namespace KitLens.Platform.Media;

/// <summary>How a texture is filtered when drawn at another size than its own.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel, blocky when enlarged.</summary>
    Point = 0,

    /// <summary>Linear between the four nearest pixels.</summary>
    Bilinear = 1,

    /// <summary>Linear within and between mipmap levels (falls back to bilinear without mipmaps).</summary>
    Trilinear = 2,
}
