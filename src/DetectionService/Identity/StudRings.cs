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

    /// <summary>The most parts whose rings are looked at, largest first.</summary>
    private const int MostRegions = 12;

    /// <summary>Smallest stud radius, in pixels, at which a ring can be told from a blur.</summary>
    private const double SmallestRadius = 1.5;

    /// <summary>
    /// How well studs of each of the given pitches explain the rims on the regions' tops: the votes'
    /// peaks over their mean (how sharply they meet) times the share of peaks with a neighbour about one
    /// pitch away; 0 where nothing can be told (radius too small, no rims). The rims are found once,
    /// kept <paramref name="inset"/> pixels away from each outline, and vote for every pitch in turn.
    /// </summary>
    public static double[] Support(PreparedImage image, IReadOnlyList<PixelRegion> regions, int inset, IReadOnlyList<double> pitches)
    {
        // The largest parts hold most of the studs; a photo's pitch is told as well by a dozen of them.
        PixelRegion[] largest = [.. regions.OrderByDescending(r => r.Area).Take(MostRegions)];
        var votes = new (double PeakOverMean, double Regular, int Peaks)[largest.Length, pitches.Count];
        Parallel.For(0, largest.Length, i =>
        {
            Top top = Rims(image, largest[i], inset);
            for (int p = 0; p < pitches.Count; p++)
            {
                votes[i, p] = RadiusOverPitch * pitches[p] < SmallestRadius ? (0, 0, 0) : Vote(top, largest[i].Area, pitches[p]);
            }
        });

        var support = new double[pitches.Count];
        for (int p = 0; p < pitches.Count; p++)
        {
            double concentration = 0;
            double spaced = 0;
            double weight = 0;
            for (int i = 0; i < largest.Length; i++)
            {
                (double peakOverMean, double regular, int peaks) = votes[i, p];
                concentration += peaks * peakOverMean;
                spaced += peaks * regular;
                weight += peaks;
            }

            support[p] = weight > 0 ? concentration / weight * (spaced / weight) : 0;
        }

        return support;
    }

    /// <summary>A region's box: which cells are the part, and its rim pixels with their gradient's direction and strength.</summary>
    private sealed record Top(int Width, int Height, byte[] Inside, List<(int X, int Y, float Ux, float Uy, float Strength)> Rims);

    private static Top Rims(PreparedImage image, PixelRegion region, int inset)
    {
        int w = image.Width;
        int x0 = Math.Max(1, region.MinX - 1);
        int y0 = Math.Max(1, region.MinY - 1);
        int x1 = Math.Min(w - 2, region.MaxX + 1);
        int y1 = Math.Min(image.Height - 2, region.MaxY + 1);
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
        byte[] inner = MaskOperations.Erode(inside, bw, bh, inset);
        var luminance = new float[bw * bh];
        for (int y = 0; y < bh; y++)
        {
            for (int x = 0; x < bw; x++)
            {
                luminance[y * bw + x] = image.BalancedLuminance((y + y0) * w + x + x0);
            }
        }

        var rims = new List<(int X, int Y, float Ux, float Uy, float Strength)>();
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
                if (magnitude >= RimGradient)
                {
                    rims.Add((x, y, (float)(gx / magnitude), (float)(gy / magnitude), (float)Math.Min(magnitude, 4 * RimGradient)));
                }
            }
        }

        return new Top(bw, bh, inside, rims);
    }

    private static (double PeakOverMean, double Regular, int Peaks) Vote(Top top, int area, double pitch)
    {
        int bw = top.Width;
        int bh = top.Height;
        byte[] inside = top.Inside;
        double radius = RadiusOverPitch * pitch;
        int studs = (int)(area / (pitch * pitch));
        if (top.Rims.Count < 4 * studs)
        {
            return (0, 0, 0);
        }

        var votes = new float[bw * bh];
        double total = 0;
        foreach ((int x, int y, float ux, float uy, float strength) in top.Rims)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                int vx = (int)Math.Round(x + side * ux * radius);
                int vy = (int)Math.Round(y + side * uy * radius);
                if (vx >= 0 && vy >= 0 && vx < bw && vy < bh && inside[vy * bw + vx] != 0)
                {
                    votes[vy * bw + vx] += strength;
                    total += strength;
                }
            }
        }

        if (total <= 0)
        {
            return (0, 0, 0);
        }

        float[] smooth = BoxBlur(votes, bw, bh, Math.Max(1, (int)Math.Round(0.1 * pitch)));
        double mean = 0;
        int cells = 0;
        for (int i = 0; i < smooth.Length; i++)
        {
            if (inside[i] != 0)
            {
                mean += smooth[i];
                cells++;
            }
        }

        mean /= Math.Max(1, cells);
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

    /// <summary>
    /// The strongest local maxima (at most <paramref name="count"/>), no two closer than
    /// <paramref name="reach"/>: the cells no neighbour outdoes, strongest first.
    /// </summary>
    private static List<(int X, int Y, float Value)> Peaks(float[] values, byte[] inside, int bw, int bh, int reach, int count)
    {
        var candidates = new List<(int X, int Y, float Value)>();
        for (int y = 1; y < bh - 1; y++)
        {
            for (int x = 1; x < bw - 1; x++)
            {
                int i = y * bw + x;
                float v = values[i];
                if (inside[i] != 0 && v > 0 && v >= values[i - 1] && v > values[i + 1] && v >= values[i - bw] && v > values[i + bw]
                    && v >= values[i - bw - 1] && v > values[i + bw + 1] && v >= values[i - bw + 1] && v > values[i + bw - 1])
                {
                    candidates.Add((x, y, v));
                }
            }
        }

        candidates.Sort((a, b) => b.Value.CompareTo(a.Value));
        var peaks = new List<(int X, int Y, float Value)>();
        foreach ((int x, int y, float v) in candidates)
        {
            if (peaks.All(p => (p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y) >= reach * reach))
            {
                peaks.Add((x, y, v));
                if (peaks.Count == count)
                {
                    break;
                }
            }
        }

        return peaks;
    }

    /// <summary>Sum over a (2r+1)-square round each cell (clipped at the box), rows then columns, by running sums.</summary>
    private static float[] BoxBlur(float[] values, int width, int height, int r)
    {
        var rows = new float[values.Length];
        for (int y = 0; y < height; y++)
        {
            int o = y * width;
            float sum = 0;
            for (int k = 0; k < Math.Min(width, r); k++)
            {
                sum += values[o + k];
            }

            for (int x = 0; x < width; x++)
            {
                sum += x + r < width ? values[o + x + r] : 0;
                sum -= x - r - 1 >= 0 ? values[o + x - r - 1] : 0;
                rows[o + x] = sum;
            }
        }

        var result = new float[values.Length];
        for (int x = 0; x < width; x++)
        {
            float sum = 0;
            for (int k = 0; k < Math.Min(height, r); k++)
            {
                sum += rows[k * width + x];
            }

            for (int y = 0; y < height; y++)
            {
                sum += y + r < height ? rows[(y + r) * width + x] : 0;
                sum -= y - r - 1 >= 0 ? rows[(y - r - 1) * width + x] : 0;
                result[y * width + x] = sum;
            }
        }

        return result;
    }
}
