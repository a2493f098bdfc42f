namespace KitLens.Platform.Media;

/// <summary>An image file could not be decoded: corrupt, truncated, of an unknown format or past the decode limits.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message)
        : base(message)
    {
    }
}
