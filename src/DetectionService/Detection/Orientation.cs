namespace KitLens.DetectionService.Detection;

/// <summary>Turns packed RGB pixels stored with an EXIF orientation (1 to 8) into the upright photo.</summary>
internal static class Orientation
{
    /// <summary>The upright size and pixels; orientation 1 (and any unknown value) returns the input as it is.</summary>
    public static (int Width, int Height, byte[] Rgb) Upright(int width, int height, byte[] rgb, int orientation)
    {
        if (orientation is < 2 or > 8)
        {
            return (width, height, rgb);
        }

        bool transposed = orientation >= 5;
        int outWidth = transposed ? height : width;
        int outHeight = transposed ? width : height;
        var result = new byte[rgb.Length];
        for (int y = 0; y < outHeight; y++)
        {
            for (int x = 0; x < outWidth; x++)
            {
                (int sx, int sy) = Source(x, y, width, height, orientation);
                int from = (sy * width + sx) * 3;
                int to = (y * outWidth + x) * 3;
                result[to] = rgb[from];
                result[to + 1] = rgb[from + 1];
                result[to + 2] = rgb[from + 2];
            }
        }

        return (outWidth, outHeight, result);
    }

    /// <summary>The stored pixel shown at (x, y) of the upright photo; rows count from the top.</summary>
    private static (int X, int Y) Source(int x, int y, int width, int height, int orientation) => orientation switch
    {
        2 => (width - 1 - x, y),
        3 => (width - 1 - x, height - 1 - y),
        4 => (x, height - 1 - y),
        5 => (y, x),
        6 => (y, height - 1 - x),
        7 => (width - 1 - y, height - 1 - x),
        _ => (width - 1 - y, x),
    };
}
