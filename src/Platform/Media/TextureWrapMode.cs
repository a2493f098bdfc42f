namespace KitLens.Platform.Media;

/// <summary>How a texture is sampled outside its 0..1 texture coordinates.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}
