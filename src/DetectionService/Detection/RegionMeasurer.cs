namespace KitLens.DetectionService.Detection;

/// <summary>Colour and surface texture of a region's inner pixels, shared by every model.</summary>
internal static class RegionMeasurer
{
    public static PartMeasurement Measure(PreparedImage image, PixelRegion region, double longSide, double shortSide, double studEdge)
    {
        int w = image.Width;
        int bw = region.MaxX - region.MinX + 1;
        int bh = region.MaxY - region.MinY + 1;
        var local = new byte[bw * bh];
        foreach (int index in region.Pixels)
        {
            local[(index / w - region.MinY) * bw + index % w - region.MinX] = 1;
        }

        // Keep away from the outline: its anti-aliased pixels mix part and surface.
        int inset = Math.Max(1, (int)Math.Round(0.18 * image.StudPitch));
        byte[] inner = MaskOperations.Erode(Pad(local, bw, bh), bw + 2, bh + 2, inset);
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

        if (interior.Count < 4)
        {
            interior = [.. region.Pixels];
        }

        var reds = new float[interior.Count];
        var greens = new float[interior.Count];
        var blues = new float[interior.Count];
        int studPixels = 0;
        for (int i = 0; i < interior.Count; i++)
        {
            int index = interior[i];
            image.Ratio(index, out float r, out float g, out float b);
            reds[i] = r * PreparedImage.ReferenceSurface;
            greens[i] = g * PreparedImage.ReferenceSurface;
            blues[i] = b * PreparedImage.ReferenceSurface;
            if (Gradient(image, index) > studEdge)
            {
                studPixels++;
            }
        }

        double area = longSide * shortSide;
        double solidity = area > 0 ? Math.Min(1.5, region.Area / area) : 0;
        return new PartMeasurement(
            longSide,
            shortSide,
            Median(reds),
            Median(greens),
            Median(blues),
            (double)studPixels / interior.Count,
            solidity);
    }

    /// <summary>Sobel magnitude of white-balanced luminance, scaled so that a sharp step of D gives about D.</summary>
    private static double Gradient(PreparedImage image, int index)
    {
        int w = image.Width;
        int x = index % w;
        int y = index / w;
        if (x == 0 || y == 0 || x == w - 1 || y == image.Height - 1)
        {
            return 0;
        }

        float L(int dx, int dy) => image.BalancedLuminance(index + dy * w + dx);
        double gx = L(1, -1) + 2 * L(1, 0) + L(1, 1) - L(-1, -1) - 2 * L(-1, 0) - L(-1, 1);
        double gy = L(-1, 1) + 2 * L(0, 1) + L(1, 1) - L(-1, -1) - 2 * L(0, -1) - L(1, -1);
        return Math.Sqrt(gx * gx + gy * gy) / 4;
    }

    private static byte[] Pad(byte[] mask, int w, int h)
    {
        var padded = new byte[(w + 2) * (h + 2)];
        for (int y = 0; y < h; y++)
        {
            Array.Copy(mask, y * w, padded, (y + 1) * (w + 2) + 1, w);
        }

        return padded;
    }

    private static double Median(float[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
