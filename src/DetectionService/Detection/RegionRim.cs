namespace KitLens.DetectionService.Detection;

/// <summary>
/// How far a region's outline lies outside the part's own edge. The pixels on an outline are mixed
/// with the table (the lens's blur, the reduction to the working size, a soft shadow at the part's
/// foot) and a mask takes a mixed pixel in wherever it differs from the table enough, so a region
/// outgrows its part by up to a pixel or two on every side, more where the part stands out strongly.
/// Each of the two outer pixels along an outline is read as the share of the part it holds (its colour
/// between the table's just outside and the part's further in); the shares missing, over the outline's
/// length, are the rim.
/// </summary>
internal static class RegionRim
{
    /// <summary>How far in from the outline the part's own colour is read, in pixels.</summary>
    private const int Depth = 3;

    /// <summary>Least colour difference (0-255, summed squares over the channels) between part and table for a share to be read.</summary>
    private const double MinimumContrast = 24 * 24;

    private static readonly (int Dx, int Dy)[] s_outward = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>
    /// The rim's width in pixels: the area the region's outer pixels miss of being part, over the
    /// outline's length (that of a rectangle of the given sides). Zero where no outline pixel has both
    /// the table outside and the part's own colour inside to compare with.
    /// </summary>
    public static double Width(PreparedImage image, PixelRegion region, double longSide, double shortSide)
    {
        int w = image.Width;
        int h = image.Height;
        int bw = region.MaxX - region.MinX + 1;
        int bh = region.MaxY - region.MinY + 1;
        var inside = new bool[bw * bh];
        foreach (int index in region.Pixels)
        {
            inside[(index / w - region.MinY) * bw + index % w - region.MinX] = true;
        }

        bool In(int x, int y) =>
            x >= region.MinX && x <= region.MaxX && y >= region.MinY && y <= region.MaxY && inside[(y - region.MinY) * bw + x - region.MinX];

        byte[] rgb = image.Source.Rgb;
        double missing = 0;
        int read = 0;
        foreach (int index in region.Pixels)
        {
            int x = index % w;
            int y = index / w;
            foreach ((int dx, int dy) in s_outward)
            {
                int ox = x + dx;
                int oy = y + dy;
                if (ox < 0 || oy < 0 || ox >= w || oy >= h || In(ox, oy))
                {
                    continue;
                }

                if (!In(x - Depth * dx, y - Depth * dy) || !In(x - dx, y - dy))
                {
                    break;
                }

                int table = oy * w + ox;
                int part = (y - Depth * dy) * w + x - Depth * dx;
                double? outer = Share(rgb, index, table, part);
                double? next = Share(rgb, (y - dy) * w + x - dx, table, part);
                if (outer is not null && next is not null)
                {
                    missing += 2 - outer.Value - next.Value;
                    read++;
                }

                break;
            }
        }

        double outline = 2 * (longSide + shortSide);
        return read == 0 || outline <= 0 ? 0 : missing / read * CountOuterPixels(region, w, In) / outline;
    }

    /// <summary>The region's pixels with a 4-neighbour outside it.</summary>
    private static int CountOuterPixels(PixelRegion region, int w, Func<int, int, bool> inRegion)
    {
        int count = 0;
        foreach (int index in region.Pixels)
        {
            int x = index % w;
            int y = index / w;
            if (!inRegion(x + 1, y) || !inRegion(x - 1, y) || !inRegion(x, y + 1) || !inRegion(x, y - 1))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The share of the part a pixel holds, its colour read between the table's and the part's; null where those two are too alike to tell.</summary>
    private static double? Share(byte[] rgb, int pixel, int table, int part)
    {
        double along = 0;
        double contrast = 0;
        for (int c = 0; c < 3; c++)
        {
            double span = rgb[3 * part + c] - rgb[3 * table + c];
            along += (rgb[3 * pixel + c] - rgb[3 * table + c]) * span;
            contrast += span * span;
        }

        return contrast < MinimumContrast ? null : Math.Clamp(along / contrast, 0, 1);
    }
}
