namespace KitLens.DetectionService.Detection;

/// <summary>
/// What the header of an uploaded image says, read before any pixel is decoded: format, stored size, the
/// EXIF orientation (1 to 8, 1 = stored upright), for JPEGs whether the file is progressive and how many
/// scans it has, and the memory its decode will take at the most.
/// </summary>
public sealed record ImageHeader(
    ImageFormat Format,
    int Width,
    int Height,
    int Orientation,
    bool Progressive,
    int Scans,
    long DecodeBytes)
{
    /// <summary>Width times height as stored.</summary>
    public long Pixels => (long)Width * Height;

    /// <summary>Whether showing the photo upright swaps its width and height (orientations 5 to 8).</summary>
    public bool Transposed => Orientation >= 5;

    /// <summary>The width of the upright photo, which box fractions refer to.</summary>
    public int UprightWidth => Transposed ? Height : Width;

    /// <summary>The height of the upright photo.</summary>
    public int UprightHeight => Transposed ? Width : Height;
}
