using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Detection;

/// <summary>Colour, surface texture, outline and stud grid of a region, shared by every model.</summary>
internal static class RegionMeasurer
{
    /// <summary>Gradient (0-255 scale) above which an inner pixel counts as a stud rim.</summary>
    public const double StudEdge = 14;

    public static PartMeasurement Measure(PreparedImage image, PixelRegion region, double longSide, double shortSide)
    {
        int w = image.Width;
        (double cx, double cy, _) = StudGrid.Axes(region, w);
        double pitch = image.Scale.PitchAt(cx, cy);
        List<int> interior = Interior(region, w, (int)Math.Round(0.18 * pitch));
        var flat = new List<(float L, float R, float G, float B)>(interior.Count);
        int rimPixels = 0;
        foreach (int index in interior)
        {
            if (image.LuminanceGradient(index) > StudEdge)
            {
                rimPixels++;
                continue;
            }

            image.Balanced(index, out float r, out float g, out float b);
            flat.Add((0.299f * r + 0.587f * g + 0.114f * b, r, g, b));
        }

        // A top all rims (a tiny part at a far scale) still has a colour: take every inner pixel.
        if (flat.Count < 4)
        {
            foreach (int index in interior)
            {
                image.Balanced(index, out float r, out float g, out float b);
                flat.Add((0.299f * r + 0.587f * g + 0.114f * b, r, g, b));
            }
        }

        (double red, double green, double blue) = TopColour(flat);
        double area = longSide * shortSide;
        (double rectLong, double rectShort) = RegionGeometry.FromContour(region, w);
        double minPitch = 0.6 * pitch;
        double maxPitch = 1.6 * pitch;
        return new PartMeasurement(
            longSide,
            shortSide,
            cx,
            cy,
            red,
            green,
            blue,
            (double)rimPixels / interior.Count,
            area > 0 ? Math.Min(1.5, region.Area / area) : 0,
            rectLong * rectShort > 0 ? Math.Min(1.2, region.Area / (rectLong * rectShort)) : 1,
            StudGrid.Read(image, region, minPitch, maxPitch));
    }

    /// <summary>The region kept away from its outline by <paramref name="inset"/> pixels, where edge pixels mix part and table.</summary>
    private static List<int> Interior(PixelRegion region, int w, int inset)
    {
        int bw = region.MaxX - region.MinX + 1;
        int bh = region.MaxY - region.MinY + 1;
        var local = new byte[(bw + 2) * (bh + 2)];
        foreach (int index in region.Pixels)
        {
            local[(index / w - region.MinY + 1) * (bw + 2) + index % w - region.MinX + 1] = 1;
        }

        byte[] inner = MaskOperations.Erode(local, bw + 2, bh + 2, Math.Max(1, inset));
        var interior = new List<int>();
        for (int y = 0; y < bh; y++)
        {
            for (int x = 0; x < bw; x++)
            {
                if (inner[(y + 1) * (bw + 2) + x + 1] != 0)
                {
                    interior.Add((y + region.MinY) * w + x + region.MinX);
                }
            }
        }

        return interior.Count >= 4 ? interior : [.. region.Pixels];
    }

    /// <summary>
    /// The colour of the top face: the median of the flat pixels in the upper part of the brightness
    /// range. Faces turned from the light (a slope, a side seen on a tilted view) are darker than the
    /// top under a light from above, and would pull a plain median towards a darker palette entry.
    /// </summary>
    private static (double R, double G, double B) TopColour(List<(float L, float R, float G, float B)> flat)
    {
        flat.Sort((a, b) => a.L.CompareTo(b.L));
        int from = (int)(0.6 * flat.Count);
        int to = Math.Max(from + 1, (int)(0.9 * flat.Count));
        var reds = new List<float>(to - from);
        var greens = new List<float>(to - from);
        var blues = new List<float>(to - from);
        for (int i = from; i < to; i++)
        {
            reds.Add(flat[i].R);
            greens.Add(flat[i].G);
            blues.Add(flat[i].B);
        }

        return (Median(reds), Median(greens), Median(blues));
    }

    private static double Median(List<float> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
