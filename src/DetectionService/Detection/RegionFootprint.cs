namespace KitLens.DetectionService.Detection;

/// <summary>
/// Which pixels of the photo belong to a region, as a mask over the region's bounding box: answers
/// membership for any pixel index of the photo (false outside the box), without hashing.
/// </summary>
internal sealed class RegionFootprint
{
    private readonly byte[] _mask;
    private readonly int _imageWidth;
    private readonly int _minX;
    private readonly int _minY;
    private readonly int _width;
    private readonly int _height;

    public RegionFootprint(PixelRegion region, int imageWidth)
        : this(region.Pixels, region.MinX, region.MinY, region.MaxX, region.MaxY, imageWidth)
    {
    }

    /// <summary>A footprint of pixels that all lie within the given box (inclusive).</summary>
    public RegionFootprint(IEnumerable<int> pixels, int minX, int minY, int maxX, int maxY, int imageWidth)
    {
        _imageWidth = imageWidth;
        _minX = minX;
        _minY = minY;
        _width = Math.Max(0, maxX - minX + 1);
        _height = Math.Max(0, maxY - minY + 1);
        _mask = new byte[_width * _height];
        foreach (int index in pixels)
        {
            _mask[(index / imageWidth - minY) * _width + index % imageWidth - minX] = 1;
        }
    }

    public bool Contains(int index)
    {
        if (index < 0)
        {
            return false;
        }

        int x = index % _imageWidth - _minX;
        int y = index / _imageWidth - _minY;
        return (uint)x < (uint)_width && (uint)y < (uint)_height && _mask[y * _width + x] != 0;
    }
}
