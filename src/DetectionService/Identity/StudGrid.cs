using KitLens.DetectionService.Detection;

namespace KitLens.DetectionService.Identity;

/// <summary>
/// Finds the period of the stud grid on a part's top. The rims of the studs make the gradient of the
/// white-balanced luminance rise and fall once per pitch along both axes of the grid; the profiles of
/// the gradient along the region's two principal axes are autocorrelated and the first strong peak
/// is the period. Measured per part and per axis, so a tilted view (which shortens one axis) and
/// parts nearer the camera (which look bigger) are each read at their own scale.
/// </summary>
internal static class StudGrid
{
    /// <summary>Autocorrelation below which no period counts as seen.</summary>
    public const double MinimumStrength = 0.4;

    /// <summary>Pooled autocorrelation below which a photo's parts show no common grid.</summary>
    public const double MinimumPooledStrength = 0.25;

    /// <summary>The shortest period looked for on one part, as a share of the photo's pitch where it lies (as the measurer reads it).</summary>
    public const double LeastPeriodOfPart = 0.6;

    /// <summary>The longest period looked for on one part, as a share of the photo's pitch where it lies.</summary>
    public const double MostPeriodOfPart = 1.6;

    /// <summary>Steps of no correlation every lag of the pooled autocorrelation starts from.</summary>
    private const double PooledPrior = 150;

    /// <summary>
    /// The region's grid reading; with <paramref name="pool"/>, the autocorrelation of its profiles at
    /// every lag is also added to photo-wide sums (see <see cref="PooledPeriod"/>). Without one, a
    /// region's reading over one range is read once per photo and shared.
    /// </summary>
    public static StudGridReading Read(PreparedImage image, PixelRegion region, double minPitch, double maxPitch, (double[] Sums, double[] Weights)? pool = null) =>
        pool is null
            ? image.GridOnce(region, minPitch, maxPitch, () => ReadNow(image, region, minPitch, maxPitch, null))
            : ReadNow(image, region, minPitch, maxPitch, pool);

    private static StudGridReading ReadNow(PreparedImage image, PixelRegion region, double minPitch, double maxPitch, (double[] Sums, double[] Weights)? pool)
    {
        int w = image.Width;
        (double cx, double cy, _) = Axes(region, w);
        (_, _, double angle) = RegionGeometry.RectangleOf(region, w);
        double cos = Math.Cos(angle);
        double sin = Math.Sin(angle);
        var inner = InnerPixels(region, w, image.Height);
        if (inner.Count < 16)
        {
            return StudGridReading.None;
        }

        double minU = double.MaxValue;
        double minV = double.MaxValue;
        double maxU = double.MinValue;
        double maxV = double.MinValue;
        foreach (int index in inner)
        {
            double dx = index % w - cx;
            double dy = index / w - cy;
            double u = dx * cos + dy * sin;
            double v = -dx * sin + dy * cos;
            minU = Math.Min(minU, u);
            maxU = Math.Max(maxU, u);
            minV = Math.Min(minV, v);
            maxV = Math.Max(maxV, v);
        }

        int lengthU = (int)(maxU - minU) + 1;
        int lengthV = (int)(maxV - minV) + 1;
        var sumU = new double[lengthU];
        var countU = new int[lengthU];
        var sumV = new double[lengthV];
        var countV = new int[lengthV];
        foreach (int index in inner)
        {
            double dx = index % w - cx;
            double dy = index / w - cy;
            int u = (int)(dx * cos + dy * sin - minU);
            int v = (int)(-dx * sin + dy * cos - minV);
            double g = image.LuminanceGradient(index);
            sumU[u] += g;
            countU[u]++;
            sumV[v] += g;
            countV[v]++;
        }

        double[] profileU = Profile(sumU, countU);
        double[] profileV = Profile(sumV, countV);
        if (pool is not null)
        {
            Pool(profileU, pool.Value.Sums, pool.Value.Weights);
            Pool(profileV, pool.Value.Sums, pool.Value.Weights);
        }

        (double along, double strengthAlong) = Period(profileU, minPitch, maxPitch);
        (double across, double strengthAcross) = Period(profileV, minPitch, maxPitch);

        // A period seen only across a long part would be odd: the grid shows along it first.
        if (along == 0 && across == 0)
        {
            return StudGridReading.None;
        }

        return new StudGridReading(along, across, Math.Max(strengthAlong, strengthAcross));
    }

    /// <summary>
    /// The period the parts of a photo show together: the mean of their profiles' autocorrelations,
    /// each lag weighted by the steps it compared and shrunk towards none where few were compared (a
    /// long lag across one short profile correlates by chance). Parts too small to show two periods of
    /// their own each show part of one; (0, 0) where no common period stands out.
    /// </summary>
    public static (double Period, double Strength) PooledPeriod(double[] sums, double[] weights, double minPitch, double maxPitch)
    {
        var correlation = new double[sums.Length];
        for (int lag = 0; lag < sums.Length; lag++)
        {
            correlation[lag] = sums[lag] / (weights[lag] + PooledPrior);
        }

        int first = Math.Max(2, (int)Math.Floor(minPitch));
        int last = Math.Min((int)Math.Ceiling(maxPitch), sums.Length - 2);
        return last > first + 1 ? Peak(correlation, first, last, MinimumPooledStrength) : (0, 0);
    }

    private static void Pool(double[] profile, double[] sums, double[] weights)
    {
        if (profile.Length == 0 || profile.Average(Math.Abs) < MinimumSwing)
        {
            return;
        }

        // Some of a second period must show, or a stud's two rims pass for a grid of half its size.
        int last = Math.Min(sums.Length - 1, (int)(profile.Length / 1.3));
        for (int lag = 1; lag <= last; lag++)
        {
            double weight = profile.Length - lag;
            sums[lag] += weight * Correlation(profile, lag);
            weights[lag] += weight;
        }
    }

    /// <summary>Centre and direction of the long axis from the region's second moments.</summary>
    public static (double X, double Y, double Angle) Axes(PixelRegion region, int imageWidth)
    {
        (double mx, double my, double cxx, double cyy, double cxy) = RegionGeometry.Moments(region, imageWidth);
        return (mx, my, 0.5 * Math.Atan2(2 * cxy, cxx - cyy));
    }

    /// <summary>The region without a two-pixel band along its outline, where the part meets the table.</summary>
    private static List<int> InnerPixels(PixelRegion region, int w, int h)
    {
        var set = new RegionFootprint(region, w);
        var inner = new List<int>(region.Area);
        foreach (int index in region.Pixels)
        {
            int x = index % w;
            int y = index / w;
            if (x < 2 || y < 2 || x >= w - 2 || y >= h - 2)
            {
                continue;
            }

            if (set.Contains(index - 2) && set.Contains(index + 2) && set.Contains(index - 2 * w) && set.Contains(index + 2 * w)
                && set.Contains(index - 2 * w - 2) && set.Contains(index + 2 * w + 2) && set.Contains(index - 2 * w + 2) && set.Contains(index + 2 * w - 2))
            {
                inner.Add(index);
            }
        }

        return inner;
    }

    /// <summary>
    /// Mean gradient per step along an axis, without the ends (where the rim runs along the outline and
    /// would outweigh the studs), a straight-line trend taken out and outliers clipped.
    /// </summary>
    private static double[] Profile(double[] sums, int[] counts)
    {
        int trim = Math.Max(3, (int)(0.07 * sums.Length));
        int length = sums.Length - 2 * trim;
        if (length < 8)
        {
            return [];
        }

        var profile = new double[length];
        for (int i = 0; i < length; i++)
        {
            int k = i + trim;
            profile[i] = counts[k] > 0 ? sums[k] / counts[k] : double.NaN;
        }

        // Least-squares line through the filled steps, then clip at three mean deviations.
        double sx = 0;
        double sy = 0;
        double sxx = 0;
        double sxy = 0;
        int n = 0;
        for (int i = 0; i < length; i++)
        {
            if (!double.IsNaN(profile[i]))
            {
                sx += i;
                sy += profile[i];
                sxx += (double)i * i;
                sxy += i * profile[i];
                n++;
            }
        }

        double denominator = n * sxx - sx * sx;
        double slope = n > 1 && denominator != 0 ? (n * sxy - sx * sy) / denominator : 0;
        double intercept = n > 0 ? (sy - slope * sx) / n : 0;
        double spread = 0;
        for (int i = 0; i < length; i++)
        {
            profile[i] = double.IsNaN(profile[i]) ? 0 : profile[i] - (intercept + slope * i);
            spread += Math.Abs(profile[i]);
        }

        double limit = 3 * spread / length;
        for (int i = 0; i < length; i++)
        {
            profile[i] = Math.Clamp(profile[i], -limit, limit);
        }

        return profile;
    }

    /// <summary>
    /// Mean swing of a profile (gradient units) below which it is taken for noise however regular it
    /// looks: stud rims swing the gradient by several units even on a black part.
    /// </summary>
    public const double MinimumSwing = 0.5;

    /// <summary>The first strong autocorrelation peak of a profile, with sub-pixel refinement; (0, 0) if none.</summary>
    private static (double Period, double Strength) Period(double[] profile, double minPitch, double maxPitch)
    {
        if (profile.Length == 0 || profile.Average(Math.Abs) < MinimumSwing)
        {
            return (0, 0);
        }

        int first = Math.Max(2, (int)Math.Floor(minPitch));
        // At least two periods must show: a single stud's two rims would pass for a grid of half its size.
        int last = Math.Min((int)Math.Ceiling(maxPitch), (int)(profile.Length / 1.8));
        if (last <= first + 1)
        {
            return (0, 0);
        }

        var correlation = new double[last + 2];
        for (int lag = first - 1; lag <= last + 1; lag++)
        {
            correlation[lag] = Correlation(profile, lag);
        }

        return Peak(correlation, first, last, MinimumStrength);
    }

    /// <summary>
    /// The first peak from <paramref name="first"/> to <paramref name="last"/> nearly as strong as the
    /// strongest (multiples of a period correlate as well as the period itself), checked against half its
    /// lag, with sub-pixel refinement; (0, 0) where nothing reaches <paramref name="minimumStrength"/>.
    /// The correlations must be filled from <paramref name="first"/> - 1 to <paramref name="last"/> + 1.
    /// </summary>
    private static (double Period, double Strength) Peak(double[] correlation, int first, int last, double minimumStrength)
    {
        double strongest = 0;
        for (int lag = first; lag <= last; lag++)
        {
            strongest = Math.Max(strongest, correlation[lag]);
        }

        if (strongest < minimumStrength)
        {
            return (0, 0);
        }

        for (int lag = first; lag <= last; lag++)
        {
            double c = correlation[lag];
            if (c >= 0.8 * strongest && c >= correlation[lag - 1] && c >= correlation[lag + 1])
            {
                // Half a true period correlates negatively (studs against gaps); a clearly positive
                // correlation there means this peak is the second of a finer grid.
                int half = (int)Math.Round(lag / 2.0);
                if (half >= first && correlation[half] > Math.Max(0.4, 0.85 * c))
                {
                    return (half, correlation[half]);
                }

                double left = correlation[lag - 1];
                double right = correlation[lag + 1];
                double curve = left - 2 * c + right;
                double shift = curve < 0 ? Math.Clamp(0.5 * (left - right) / curve, -0.5, 0.5) : 0;
                return (lag + shift, c);
            }
        }

        return (0, 0);
    }

    private static double Correlation(double[] profile, int lag)
    {
        double product = 0;
        double first = 0;
        double second = 0;
        for (int i = 0; i + lag < profile.Length; i++)
        {
            double a = profile[i];
            double b = profile[i + lag];
            product += a * b;
            first += a * a;
            second += b * b;
        }

        return first > 0 && second > 0 ? product / Math.Sqrt(first * second) : 0;
    }
}
