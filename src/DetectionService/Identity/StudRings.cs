using KitLens.DetectionService.Detection;

namespace KitLens.DetectionService.Identity;

/// <summary>
/// Looks for the studs themselves on the parts' tops: a stud is a disc three tenths of the pitch in
/// radius whose rim is an edge all round, lit on one side and shaded on the other. Every rim pixel
/// votes for the points one stud radius away along its gradient, both ways; at the true pitch the votes
/// of a rim meet at its stud's centre, and neighbouring centres lie one pitch apart. At half or twice
/// the pitch they meet nowhere and the peaks they do make are not a pitch apart, which is what tells a
/// grid's period from the periods its studs' rims, highlights and shadows also show.
/// </summary>
internal static class StudRings
{
    /// <summary>A stud's radius over the pitch (4.8 mm across on an 8 mm pitch).</summary>
    public const double RadiusOverPitch = 0.3;

    /// <summary>Gradient (0-255 scale) above which a pixel votes.</summary>
    private const double RimGradient = RegionMeasurer.StudEdge;

    /// <summary>Smallest stud radius, in pixels, at which a ring can be told from a blur.</summary>
    private const double SmallestRadius = 1.5;

    /// <summary>
    /// How well studs of the given pitch explain the rims on the regions' tops (the same regions for
    /// every pitch compared): the votes' peaks over
    /// their mean (how sharply they meet) times the share of peaks with a neighbour about one pitch
    /// away; 0 where nothing can be told (radius too small, no rims).
    /// </summary>
    public static double Support(PreparedImage image, IReadOnlyList<PixelRegion> regions, double pitch)
    {
        double radius = RadiusOverPitch * pitch;
        if (radius < SmallestRadius)
        {
            return 0;
        }

        double concentration = 0;
        double spaced = 0;
        double weight = 0;
        foreach (PixelRegion region in regions)
        {
            (double peakOverMean, double regular, int peaks) = Vote(image, region, pitch, radius);
            if (peaks > 0)
            {
                concentration += peaks * peakOverMean;
                spaced += peaks * regular;
                weight += peaks;
            }
        }

        return weight > 0 ? concentration / weight * (spaced / weight) : 0;
    }

    private static (double PeakOverMean, double Regular, int Peaks) Vote(PreparedImage image, PixelRegion region, double pitch, double radius)
    {
        int w = image.Width;
        int pad = (int)Math.Ceiling(radius) + 2;
        int x0 = Math.Max(1, region.MinX - pad);
        int y0 = Math.Max(1, region.MinY - pad);
        int x1 = Math.Min(w - 2, region.MaxX + pad);
        int y1 = Math.Min(image.Height - 2, region.MaxY + pad);
        int bw = x1 - x0 + 1;
        int bh = y1 - y0 + 1;
        var inside = new byte[bw * bh];
        foreach (int index in region.Pixels)
        {
            int x = index % w - x0;
            int y = index / w - y0;
            if (x >= 0 && y >= 0 && x < bw && y < bh)
            {
                inside[y * bw + x] = 1;
            }
        }

        // Away from the outline, whose edge is the part's and not a stud's.
        int inset = Math.Max(2, (int)Math.Round(0.15 * pitch));
        byte[] inner = MaskOperations.Erode(inside, bw, bh, inset);
        var luminance = new float[bw * bh];
        for (int y = 0; y < bh; y++)
        {
            for (int x = 0; x < bw; x++)
            {
                luminance[y * bw + x] = image.BalancedLuminance((y + y0) * w + x + x0);
            }
        }

        var votes = new float[bw * bh];
        double total = 0;
        int voters = 0;
        for (int y = 1; y < bh - 1; y++)
        {
            for (int x = 1; x < bw - 1; x++)
            {
                int i = y * bw + x;
                if (inner[i] == 0)
                {
                    continue;
                }

                float L(int dx, int dy) => luminance[i + dy * bw + dx];
                double gx = (L(1, -1) + 2 * L(1, 0) + L(1, 1) - L(-1, -1) - 2 * L(-1, 0) - L(-1, 1)) / 4;
                double gy = (L(-1, 1) + 2 * L(0, 1) + L(1, 1) - L(-1, -1) - 2 * L(0, -1) - L(1, -1)) / 4;
                double magnitude = Math.Sqrt(gx * gx + gy * gy);
                if (magnitude < RimGradient)
                {
                    continue;
                }

                voters++;
                float strength = (float)Math.Min(magnitude, 4 * RimGradient);
                double ux = gx / magnitude * radius;
                double uy = gy / magnitude * radius;
                for (int side = -1; side <= 1; side += 2)
                {
                    int vx = (int)Math.Round(x + side * ux);
                    int vy = (int)Math.Round(y + side * uy);
                    if (vx >= 0 && vy >= 0 && vx < bw && vy < bh && inside[vy * bw + vx] != 0)
                    {
                        votes[vy * bw + vx] += strength;
                        total += strength;
                    }
                }
            }
        }

        int studs = (int)(region.Area / (pitch * pitch));
        if (voters < 4 * studs || total <= 0)
        {
            return (0, 0, 0);
        }

        float[] smooth = BoxBlur(votes, bw, bh, Math.Max(1, (int)Math.Round(0.1 * pitch)));
        double mean = 0;
        int area = 0;
        for (int i = 0; i < smooth.Length; i++)
        {
            if (inside[i] != 0)
            {
                mean += smooth[i];
                area++;
            }
        }

        mean /= Math.Max(1, area);
        List<(int X, int Y, float Value)> peaks = Peaks(smooth, inside, bw, bh, (int)Math.Round(0.4 * pitch), Math.Max(1, studs));
        if (peaks.Count < 2 || mean <= 0)
        {
            return (0, 0, 0);
        }

        int regular = 0;
        foreach ((int px, int py, _) in peaks)
        {
            double nearest = peaks.Where(q => q.X != px || q.Y != py).Min(q => Math.Sqrt((q.X - px) * (q.X - px) + (q.Y - py) * (q.Y - py)));
            regular += nearest > 0.75 * pitch && nearest < 1.3 * pitch ? 1 : 0;
        }

        return (peaks.Average(p => p.Value) / mean, (double)regular / peaks.Count, peaks.Count);
    }

    /// <summary>The strongest local maxima (at most <paramref name="count"/>), no two closer than <paramref name="reach"/>.</summary>
    private static List<(int X, int Y, float Value)> Peaks(float[] values, byte[] inside, int bw, int bh, int reach, int count)
    {
        var order = new List<int>();
        for (int i = 0; i < values.Length; i++)
        {
            if (inside[i] != 0 && values[i] > 0)
            {
                order.Add(i);
            }
        }

        order.Sort((a, b) => values[b].CompareTo(values[a]));
        var peaks = new List<(int X, int Y, float Value)>();
        foreach (int i in order)
        {
            int x = i % bw;
            int y = i / bw;
            if (peaks.All(p => (p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y) >= reach * reach))
            {
                peaks.Add((x, y, values[i]));
                if (peaks.Count == count)
                {
                    break;
                }
            }
        }

        return peaks;
    }

    /// <summary>Mean over a (2r+1)-square round each cell, rows then columns.</summary>
    private static float[] BoxBlur(float[] values, int width, int height, int r)
    {
        var rows = new float[values.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float sum = 0;
                for (int k = Math.Max(0, x - r); k <= Math.Min(width - 1, x + r); k++)
                {
                    sum += values[y * width + k];
                }

                rows[y * width + x] = sum;
            }
        }

        var result = new float[values.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float sum = 0;
                for (int k = Math.Max(0, y - r); k <= Math.Min(height - 1, y + r); k++)
                {
                    sum += rows[k * width + x];
                }

                result[y * width + x] = sum;
            }
        }

        return result;
    }
}
