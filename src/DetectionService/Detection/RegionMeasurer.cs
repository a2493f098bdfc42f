using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Detection;

/// <summary>Colour, surface texture, outline and stud grid of a region, shared by every model.</summary>
internal static class RegionMeasurer
{
    /// <summary>Gradient (0-255 scale) above which an inner pixel counts as a stud rim.</summary>
    public const double StudEdge = 14;

    /// <summary>Share of the top's luminance below which a pixel is taken for a side in shade.</summary>
    private const double TopShare = 0.85;

    /// <summary>Most a side's mean luminance may be of the top's for the two to be told apart by a split of the region's own.</summary>
    private const double SideShare = 0.85;

    /// <summary>The lowest share of the top's luminance a split of the region's own may lie at.</summary>
    private const double LowestSplit = 0.75;

    /// <summary>The highest share of the top's luminance a split of the region's own may lie at: the top's own shading lies above.</summary>
    private const double HighestSplit = 0.92;

    /// <summary>Top luminance (0-255) below which a side is told from the top only where the region's brightness clearly parts in two.</summary>
    private const double MinimumSideContrastLuminance = 45;

    /// <summary>Top luminance (0-255) below which a side cannot be told from the top at all: the sensor's noise is as large as a side's shade.</summary>
    private const double DarkestTop = 20;

    /// <summary>The widest side band looked for, in pitches: a brick's side seen at a steep slant.</summary>
    private const double MaxSideBand = 0.75;

    /// <summary>Pixels along an outline that mix the part with what lies beyond it.</summary>
    private const int OutlineMix = 2;

    /// <summary>How far from a stud's rim the top's own flat pixels are looked for, in pitches: a stud's radius.</summary>
    private const double StudReach = 0.3;

    /// <summary>The widest a stud's rim with its shading spans, in pitches.</summary>
    private const double StudSpan = 0.95;

    /// <summary>Fewest rim pixels that show studs at all.</summary>
    private const int MinimumStudRims = 12;

    /// <summary>Least share of the flat pixels that must lie near studs for them to be taken as the top.</summary>
    private const double NearStudsShare = 0.1;

    /// <summary>A channel value (0-255, as the photo holds it) at which the camera has clipped.</summary>
    private const byte FullScale = 250;

    /// <summary>Share of a top's pixels clipped in a channel for the top's value in it to be only a lower bound.</summary>
    private const double ClippedShare = 0.25;

    /// <summary>CIEDE2000 distance within which two colours brought to one brightness are taken for one material.</summary>
    private const double SameMaterialDistance = 10;

    /// <summary>
    /// Measures a region whose sides a model has measured, at the photo's pitch or at <paramref name="scale"/>
    /// where one is given. <paramref name="rim"/> is how far the region's outline lies outside the part's
    /// edge (<see cref="RegionRim"/>): each side loses twice that, or the side band seen along it where
    /// that is more. The band is measured from the outline too, so it already holds the rim wherever it shows.
    /// </summary>
    public static PartMeasurement Measure(PreparedImage image, PixelRegion region, double longSide, double shortSide, PhotoScale? scale = null, double rim = 0)
    {
        int w = image.Width;
        (double cx, double cy, _) = StudGrid.Axes(region, w);
        double pitch = (scale ?? image.Scale).PitchAt(cx, cy);
        (List<int> interior, List<int> rims, List<int> flatPixels) = Inner(image, region, pitch);
        int rimPixels = rims.Count;
        ((double red, double green, double blue), ColourChannels clipped) = TopColour(image, region, interior, rims, flatPixels, pitch);
        (double Long, double Short)? side = SideBand(image, region, 0.299 * red + 0.587 * green + 0.114 * blue, pitch);
        longSide = Math.Max(0.5 * longSide, longSide - Math.Max(side?.Long ?? 0, 2 * rim));
        shortSide = Math.Max(0.5 * shortSide, shortSide - Math.Max(side?.Short ?? 0, 2 * rim));

        double area = longSide * shortSide;
        (double rectLong, double rectShort) = RegionGeometry.FromContour(region, w);
        double minPitch = StudGrid.LeastPeriodOfPart * pitch;
        double maxPitch = StudGrid.MostPeriodOfPart * pitch;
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
            StudGrid.Read(image, region, minPitch, maxPitch),
            side is null ? null : Math.Sqrt(side.Value.Long * side.Value.Long + side.Value.Short * side.Value.Short),
            clipped);
    }

    /// <summary>The white-balanced colour of a region's top, as <see cref="Measure"/> takes it, and the channels the camera clipped there.</summary>
    public static ((double R, double G, double B) Colour, ColourChannels Clipped) TopColourOf(PreparedImage image, PixelRegion region)
    {
        double pitch = image.Scale.PitchAt((region.MinX + region.MaxX) / 2.0, (region.MinY + region.MaxY) / 2.0);
        (List<int> interior, List<int> rims, List<int> flatPixels) = Inner(image, region, pitch);
        return TopColour(image, region, interior, rims, flatPixels, pitch);
    }

    /// <summary>The region's pixels away from its outline, and those of them on a stud's rim and the flat rest.</summary>
    private static (List<int> Interior, List<int> Rims, List<int> Flat) Inner(PreparedImage image, PixelRegion region, double pitch)
    {
        List<int> interior = Interior(region, image.Width, (int)Math.Round(0.18 * pitch));
        var rims = new List<int>();
        var flat = new List<int>(interior.Count);
        foreach (int index in interior)
        {
            (image.LuminanceGradient(index) > StudEdge ? rims : flat).Add(index);
        }

        return (interior, rims, flat);
    }

    /// <summary>
    /// How much longer the region's sides are than its top face's, in pixels: seen at a slant or off
    /// the camera's axis a part shows a side as a band along its outline, darker than the top under
    /// light from above. The top is the region's pixels about as bright as the top colour, its studs'
    /// shading closed over; a band wider than a brick's side can look (a slope's face) is not a side.
    /// Null where the top cannot be told from a side (a dark part, a part too small, no clear top).
    /// </summary>
    private static (double Long, double Short)? SideBand(PreparedImage image, PixelRegion region, double topLuminance, double pitch)
    {
        if (topLuminance < DarkestTop || region.Area < 4 * pitch * pitch * 0.25)
        {
            return null;
        }

        int w = image.Width;
        int bw = region.MaxX - region.MinX + 1;
        int bh = region.MaxY - region.MinY + 1;
        int pad = (int)Math.Ceiling(0.4 * pitch) + 1;
        int lw = bw + 2 * pad;
        int lh = bh + 2 * pad;
        var inRegion = new byte[lw * lh];
        var luminance = new float[lw * lh];
        foreach (int index in region.Pixels)
        {
            int local = (index / w - region.MinY + pad) * lw + index % w - region.MinX + pad;
            inRegion[local] = 1;
            luminance[local] = image.BalancedLuminance(index);
        }

        // The outline's own pixels mix part and table, and along a side's far edge they are lighter than
        // the side: they would bridge the side over to the top.
        byte[] inner = MaskOperations.Erode(inRegion, lw, lh, OutlineMix);
        if (TopSplit(luminance, inner, topLuminance) is not double split)
        {
            return null;
        }

        var lit = new byte[lw * lh];
        for (int i = 0; i < lit.Length; i++)
        {
            lit[i] = inner[i] != 0 && luminance[i] >= split ? (byte)1 : (byte)0;
        }

        int close = Math.Max(1, (int)Math.Round(0.3 * pitch));
        byte[] top = MaskOperations.Erode(MaskOperations.Dilate(lit, lw, lh, close), lw, lh, close);

        // The outline and the top's own rim, a little darker too, given back.
        int givenBack = OutlineMix + (int)Math.Round(0.08 * pitch);
        top = MaskOperations.Dilate(top, lw, lh, givenBack);
        for (int i = 0; i < top.Length; i++)
        {
            top[i] &= inRegion[i];
        }

        PixelRegion? face = MaskOperations.FindRegions(top, lw, lh, 1).MaxBy(r => r.Area);
        if (face is null || face.Area < 0.5 * region.Area)
        {
            return null;
        }

        (double allLong, double allShort) = RegionGeometry.FromMoments(new PixelRegion(LocalPixels(inRegion), lw), lw);
        (double faceLong, double faceShort) = RegionGeometry.FromMoments(face, lw);
        // Where a side shows, the top given back its outline took as much of the side.
        double alongLong = Math.Max(0, allLong - faceLong);
        double alongShort = Math.Max(0, allShort - faceShort);
        if (Math.Max(alongLong, alongShort) > MaxSideBand * pitch)
        {
            return null;
        }

        return (alongLong + (alongLong > 0.5 ? givenBack : 0), alongShort + (alongShort > 0.5 ? givenBack : 0));
    }

    /// <summary>
    /// The luminance that parts the lit top from a side in shade: where the region's inner pixels fall
    /// into two clearly parted classes of brightness (a side's shade depends on the light and the
    /// material), the split between them, kept near the top; else a fixed share of the top's. Null for
    /// a dark top with no such split: its side's shade lies too near the sensor's noise for a fixed share.
    /// </summary>
    private static double? TopSplit(float[] luminance, byte[] inner, double topLuminance)
    {
        var histogram = new int[256];
        int n = 0;
        for (int i = 0; i < luminance.Length; i++)
        {
            if (inner[i] != 0)
            {
                histogram[Math.Clamp((int)luminance[i], 0, 255)]++;
                n++;
            }
        }

        (int at, double dark, double light) = TwoClassSplit(histogram, n);
        if (at < 0 || dark > SideShare * light)
        {
            return topLuminance < MinimumSideContrastLuminance ? null : TopShare * topLuminance;
        }

        return Math.Clamp(at + 0.5, LowestSplit * topLuminance, HighestSplit * topLuminance);
    }

    /// <summary>The histogram bin that parts two classes with the most variance between them, and the classes' means; -1 for too few values.</summary>
    private static (int At, double Dark, double Light) TwoClassSplit(int[] histogram, int n)
    {
        if (n < 8)
        {
            return (-1, 0, 0);
        }

        double total = 0;
        for (int b = 0; b < histogram.Length; b++)
        {
            total += b * (double)histogram[b];
        }

        double below = 0;
        int count = 0;
        double best = -1;
        (int At, double Dark, double Light) split = (-1, 0, 0);
        for (int b = 0; b < histogram.Length - 1; b++)
        {
            count += histogram[b];
            below += b * (double)histogram[b];
            if (count == 0 || count == n)
            {
                continue;
            }

            double dark = below / count;
            double light = (total - below) / (n - count);
            double between = (double)count * (n - count) * (light - dark) * (light - dark);
            if (between > best)
            {
                best = between;
                split = (b, dark, light);
            }
        }

        return split;
    }

    private static int[] LocalPixels(byte[] mask)
    {
        var pixels = new List<int>();
        for (int i = 0; i < mask.Length; i++)
        {
            if (mask[i] != 0)
            {
                pixels.Add(i);
            }
        }

        return [.. pixels];
    }

    /// <summary>
    /// The flat pixels of the face that carries the studs: within reach of a stud's rim (a small ring of
    /// strong gradient). A slope's face and a side seen on a tilted view carry none, and are lit
    /// otherwise than the top; where too few
    /// flat pixels lie near studs (a tile, a part too far to show its studs) every flat pixel is the top.
    /// </summary>
    private static List<int> NearStuds(PixelRegion region, int w, List<int> rims, List<int> flatPixels, double pitch)
    {
        if (rims.Count < MinimumStudRims || flatPixels.Count < 4)
        {
            return flatPixels;
        }

        int reach = Math.Max(1, (int)Math.Round(StudReach * pitch));
        int x0 = region.MinX - reach;
        int y0 = region.MinY - reach;
        int lw = region.MaxX - region.MinX + 1 + 2 * reach;
        int lh = region.MaxY - region.MinY + 1 + 2 * reach;
        var mask = new byte[lw * lh];
        foreach (int index in rims)
        {
            mask[(index / w - y0) * lw + index % w - x0] = 1;
        }

        // A stud's rim is a small ring; a crease, a face's edge or a side's edge is a long line.
        var studs = new byte[mask.Length];
        double span = StudSpan * pitch;
        foreach (PixelRegion ring in MaskOperations.FindRegions(mask, lw, lh, 3))
        {
            if (ring.MaxX - ring.MinX < span && ring.MaxY - ring.MinY < span)
            {
                foreach (int local in ring.Pixels)
                {
                    studs[local] = 1;
                }
            }
        }

        // Rings that touch a crease or an edge are not told apart from it: then the top is looked for
        // near every rim, which still leaves out the inner part of a slope's face and of a side.
        List<int> top = Within(MaskOperations.Dilate(studs, lw, lh, reach), lw, x0, y0, w, flatPixels);
        int enough = (int)Math.Max(4, NearStudsShare * flatPixels.Count);
        if (top.Count < enough)
        {
            top = Within(MaskOperations.Dilate(mask, lw, lh, reach), lw, x0, y0, w, flatPixels);
        }

        return top.Count >= enough ? top : flatPixels;
    }

    private static List<int> Within(byte[] near, int lw, int x0, int y0, int w, List<int> pixels) =>
        pixels.Where(index => near[(index / w - y0) * lw + index % w - x0] != 0).ToList();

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
    /// The colour of the part's top: of its flat pixels near the studs where it shows studs. Where those
    /// are the fewer and of another colour than the rest, not merely lit otherwise, they are taken for
    /// a studded neighbour the region has taken in, and the rest's colour is the part's.
    /// </summary>
    private static ((double R, double G, double B) Colour, ColourChannels Clipped) TopColour(PreparedImage image, PixelRegion region, List<int> interior, List<int> rims, List<int> flatPixels, double pitch)
    {
        // A top all rims (a tiny part at a far scale) still has a colour: take every inner pixel.
        if (flatPixels.Count < 4)
        {
            return (BandColour(Colours(image, interior)), Clipped(image, interior));
        }

        List<int> top = NearStuds(region, image.Width, rims, flatPixels, pitch);
        (double R, double G, double B) all = BandColour(Colours(image, flatPixels));
        if (top.Count == flatPixels.Count)
        {
            return (all, Clipped(image, flatPixels));
        }

        (double R, double G, double B) studded = BandColour(Colours(image, top));
        return top.Count >= 0.5 * flatPixels.Count || SameMaterial(studded, all) ? (studded, Clipped(image, top)) : (all, Clipped(image, flatPixels));
    }

    /// <summary>The channels the camera clipped at full scale over a good share of the pixels (a white part under a warm lamp loses its red so).</summary>
    private static ColourChannels Clipped(PreparedImage image, List<int> pixels)
    {
        Span<int> counts = stackalloc int[3];
        foreach (int index in pixels)
        {
            for (int c = 0; c < 3; c++)
            {
                counts[c] += image.Smoothed[index * 3 + c] >= FullScale ? 1 : 0;
            }
        }

        ColourChannels clipped = ColourChannels.None;
        int enough = (int)Math.Ceiling(ClippedShare * pixels.Count);
        clipped |= counts[0] >= enough ? ColourChannels.Red : ColourChannels.None;
        clipped |= counts[1] >= enough ? ColourChannels.Green : ColourChannels.None;
        clipped |= counts[2] >= enough ? ColourChannels.Blue : ColourChannels.None;
        return clipped;
    }

    /// <summary>Whether two colours differ only as one material lit more and less: alike once brought to one brightness.</summary>
    private static bool SameMaterial((double R, double G, double B) lit, (double R, double G, double B) other)
    {
        double k = Luminance(lit) / Math.Max(1, Luminance(other));
        double distance = ColourDifference.Ciede2000(CieLab.FromSrgb(lit.R, lit.G, lit.B), CieLab.FromSrgb(k * other.R, k * other.G, k * other.B));
        return distance < SameMaterialDistance;
    }

    private static double Luminance((double R, double G, double B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    private static List<(float L, float R, float G, float B)> Colours(PreparedImage image, List<int> pixels)
    {
        var colours = new List<(float L, float R, float G, float B)>(pixels.Count);
        foreach (int index in pixels)
        {
            image.Balanced(index, out float r, out float g, out float b);
            colours.Add((0.299f * r + 0.587f * g + 0.114f * b, r, g, b));
        }

        return colours;
    }

    /// <summary>
    /// The colour of a set of flat pixels: the median of those in the upper part of the brightness
    /// range. Stud shadows, and faces turned from the light that the set still holds, are darker than
    /// the top under a light from above and would pull a plain median towards a darker palette entry.
    /// </summary>
    private static (double R, double G, double B) BandColour(List<(float L, float R, float G, float B)> flat)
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
