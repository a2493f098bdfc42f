namespace KitLens.DetectionService.Detection;

/// <summary>One connected set of pixels of a mask, with its bounding box in pixels (inclusive).</summary>
internal sealed class PixelRegion
{
    public PixelRegion(int[] pixels, int imageWidth)
    {
        Pixels = pixels;
        MinX = int.MaxValue;
        MinY = int.MaxValue;
        MaxX = int.MinValue;
        MaxY = int.MinValue;
        foreach (int index in pixels)
        {
            int x = index % imageWidth;
            int y = index / imageWidth;
            MinX = Math.Min(MinX, x);
            MaxX = Math.Max(MaxX, x);
            MinY = Math.Min(MinY, y);
            MaxY = Math.Max(MaxY, y);
        }
    }

    /// <summary>A region whose bounding box (inclusive) is already known.</summary>
    public PixelRegion(int[] pixels, int minX, int minY, int maxX, int maxY)
    {
        Pixels = pixels;
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    /// <summary>Pixel indices (y * width + x).</summary>
    public int[] Pixels { get; }

    public int MinX { get; }

    public int MinY { get; }

    public int MaxX { get; }

    public int MaxY { get; }

    public int Area => Pixels.Length;
}
