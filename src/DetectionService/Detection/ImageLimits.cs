namespace KitLens.DetectionService.Detection;

/// <summary>What one image may cost before it is decoded: pixels from its header and, for JPEGs, scans.</summary>
public sealed record ImageLimits(long MaxPixels, int MaxJpegScans)
{
    /// <summary>No limit at all, for images the caller made itself.</summary>
    public static ImageLimits None { get; } = new(long.MaxValue, int.MaxValue);
}
