using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.DetectionService.Identity;

/// <summary>
/// Measures a photo's stud pitch. First from the stud grids on the parts' tops (weighted median of the
/// parts' own periods, with a linear trend across the photo when enough parts show one, as on a tilted
/// view); failing that from the period all parts' grids show together; failing that from the parts'
/// sides, which are whole numbers of pitches; failing that the configured number of studs across the
/// photo is assumed. The sizes the kit makes tell a grid read at a fraction of its pitch.
/// </summary>
internal static class StudPitchEstimator
{
    /// <summary>
    /// The photo's pitch. Measured again after touching parts are split, <paramref name="earlier"/> is
    /// the first measurement, already checked against the studs' rings: a grid read now that agrees
    /// with it is not checked again. <paramref name="shapes"/> are the shapes the kit makes.
    /// </summary>
    public static PhotoScale Estimate(PreparedImage image, IReadOnlyList<PixelRegion> regions, DetectorSettings settings, IReadOnlyList<PartShape> shapes, PhotoScale? earlier = null)
    {
        int longSide = Math.Max(image.Width, image.Height);
        (double minPitch, double maxPitch) = PitchRange(longSide, settings);
        var readings = new List<(double X, double Y, double Period, double Weight)>();
        var sides = new List<double>();
        int lags = (int)Math.Ceiling(maxPitch) + 2;

        // A part cut by the photo's edge shows a grid cut short, its profile's ends where they should not be.
        bool Counts(PixelRegion region) => region.Area <= 0.25 * image.Width * image.Height && !TouchesBorder(region, image);
        var grids = new StudGridReading[regions.Count];
        var pools = new (double[] Sums, double[] Weights)[regions.Count];
        Parallel.For(0, regions.Count, i =>
        {
            if (Counts(regions[i]))
            {
                pools[i] = (new double[lags], new double[lags]);
                grids[i] = StudGrid.Read(image, regions[i], minPitch, maxPitch, pools[i]);
            }
        });
        (double[] Sums, double[] Weights) pool = (new double[lags], new double[lags]);
        for (int i = 0; i < regions.Count; i++)
        {
            PixelRegion region = regions[i];
            if (!Counts(region))
            {
                continue;
            }

            for (int lag = 0; lag < lags; lag++)
            {
                pool.Sums[lag] += pools[i].Sums[lag];
                pool.Weights[lag] += pools[i].Weights[lag];
            }

            (double longSide2, double shortSide) = RegionGeometry.FromMoments(region, image.Width);
            if (shortSide >= 0.6 * minPitch)
            {
                sides.Add(longSide2);
                sides.Add(shortSide);
            }

            StudGridReading reading = grids[i];
            if (reading.Period > 0)
            {
                (double x, double y, _) = StudGrid.Axes(region, image.Width);
                // Weighted by clarity alone: a short false period (noise, compression blocks) fits many times
                // into any part. A grid seen both ways at one period is a grid of studs; a period seen one way
                // only may be a harmonic (a stud's lit and shaded rims) or the stripes of a surface.
                double both = reading.Along > 0 && reading.Across > 0 && Math.Abs(Math.Log(reading.Along / reading.Across)) < 0.15 ? SquareGridWeight : 1;
                readings.Add((x, y, reading.Period, both * reading.Strength * reading.Strength));
            }
        }

        List<PixelRegion> counted = [.. regions.Where(Counts)];
        var sizes = new KitSizes(shapes, settings.SizeTolerance);
        var profiles = new List<(double X, double Y, double[] Sums, double[] Weights)>();
        for (int i = 0; i < regions.Count; i++)
        {
            if (pools[i].Weights is double[] weights && weights.Any(v => v > 0))
            {
                PixelRegion region = regions[i];
                profiles.Add(((region.MinX + region.MaxX) / 2.0 / image.Width - 0.5, (region.MinY + region.MaxY) / 2.0 / image.Height - 0.5, pools[i].Sums, weights));
            }
        }

        if (readings.Count > 0)
        {
            return Checked(image, counted, WithTrend(FromStuds(readings, image.Width, image.Height), profiles, readings, image, (counted, sizes), earlier), (minPitch, maxPitch), sizes, earlier);
        }

        // No part shows two whole periods (a photo of few small parts, close up): what they show together.
        (double pooled, _) = StudGrid.PooledPeriod(pool.Sums, pool.Weights, minPitch, maxPitch);
        if (pooled > 0)
        {
            return Checked(image, counted, WithTrend(new PhotoScale(pooled, PitchSource.Studs, image.Width, image.Height), profiles, readings, image, (counted, sizes), earlier), (minPitch, maxPitch), sizes, earlier);
        }

        double fromEdges = FromEdges(sides, minPitch, maxPitch, longSide / settings.StudsAcrossLongSide);
        return fromEdges > 0
            ? new PhotoScale(fromEdges, PitchSource.Edges, image.Width, image.Height)
            : new PhotoScale(longSide / settings.StudsAcrossLongSide, PitchSource.Assumed, image.Width, image.Height);
    }

    /// <summary>
    /// The grid's period, or the multiple of it (a third to three times) at which the studs' rings
    /// show clearly better on the parts big enough for two studs at that period: a period as regular as
    /// the grid's can come from the rims, highlights and shadows within large studs (the grid read at a
    /// fraction), or from rows of small blurred ones (read at a multiple). A larger multiple must show
    /// far better: its wider rings take votes from more of the top, and its fewer peaks pass the spacing
    /// check more easily by chance, unless the parts' sides also fit the kit's sizes clearly better at
    /// it (see <see cref="KitSizes"/>); then rings that show no worse there are enough.
    /// </summary>
    private static PhotoScale CheckedByRings(PreparedImage image, List<PixelRegion> regions, PhotoScale scale, (double Min, double Max) range, KitSizes sizes)
    {
        (double minPitch, double maxPitch) = range;
        List<PixelRegion> studded = [.. regions.Where(r => r.Area >= 2 * scale.Pitch * scale.Pitch)];
        double[] pitches = [scale.Pitch, .. s_multiples.Select(m => m * scale.Pitch)];
        double[] supports = StudRings.Support(image, studded, Math.Max(2, (int)Math.Round(0.15 * scale.Pitch)), pitches);
        double measured = supports[0];
        double bestSupport = measured;
        double best = 1;
        for (int k = 0; k < s_multiples.Length; k++)
        {
            double multiple = s_multiples[k];
            double pitch = pitches[k + 1];
            double margin = multiple < 1 ? FinerRingMargin : CoarserRingMargin;
            if (pitch >= minPitch && pitch <= maxPitch && supports[k + 1] >= MinimumRingSupport && supports[k + 1] > margin * measured && supports[k + 1] > bestSupport)
            {
                bestSupport = supports[k + 1];
                best = multiple;
            }
        }

        if (best == 1)
        {
            best = CoarserBySizes(image, regions, scale, pitches, supports, maxPitch, sizes);
        }

        return best == 1 ? scale : scale.AtMultipleNearest(best * scale.Pitch);
    }

    /// <summary>
    /// The coarser multiple of the grid's period (twice or three times) at which the parts' sides fit
    /// the kit's sizes clearly better and the studs' rings show no worse, the one the rings show best
    /// where both do; 1 where none does. A few parts tell too little.
    /// </summary>
    private static double CoarserBySizes(PreparedImage image, List<PixelRegion> regions, PhotoScale scale, double[] pitches, double[] supports, double maxPitch, KitSizes sizes)
    {
        // The rings are at hand; the parts' sides cost a pass over their pixels, and are measured only where the rings allow a move.
        bool RingsAllow(int k) => s_multiples[k] > 1 && pitches[k + 1] <= maxPitch && supports[k + 1] >= Math.Max(MinimumRingSupport, supports[0]);
        if (regions.Count < MinimumSizedParts || !Enumerable.Range(0, s_multiples.Length).Any(RingsAllow))
        {
            return 1;
        }

        List<(double Long, double Short, double Pitch)> parts = [.. Sides(image, regions).Select(p => (p.Long, p.Short, scale.PitchAt(p.X, p.Y)))];

        double misfit = sizes.Misfit(parts, 1);
        double best = 1;
        double bestSupport = supports[0];
        for (int k = 0; k < s_multiples.Length; k++)
        {
            double multiple = s_multiples[k];
            if (RingsAllow(k) && supports[k + 1] >= bestSupport && sizes.Misfit(parts, multiple) < misfit - SizesMargin)
            {
                bestSupport = supports[k + 1];
                best = multiple;
            }
        }

        return best;
    }

    /// <summary>The fewest parts whose sides may move the grid's period to a multiple or confirm a trend.</summary>
    private const int MinimumSizedParts = 4;

    /// <summary>How much better (mean cost a part, see <see cref="KitSizes.Misfit"/>) the sides must fit the kit's sizes at a coarser multiple or under a trend.</summary>
    private const double SizesMargin = 1.0;

    /// <summary>
    /// A pitch read without a trend across the photo (too few parts showed a grid of their own), given
    /// the trend to try (see <see cref="TrendToTry"/>). The parts' own grid readings, where there are
    /// any, set the pitch under that trend (they are sharper than the profiles' whole lags) and must
    /// fit it no worse than they fit one pitch everywhere.
    /// </summary>
    private static PhotoScale WithTrend(
        PhotoScale scale,
        List<(double X, double Y, double[] Sums, double[] Weights)> profiles,
        List<(double X, double Y, double Period, double Weight)> readings,
        PreparedImage image,
        (List<PixelRegion> Regions, KitSizes Sizes) sized,
        PhotoScale? earlier)
    {
        if (scale.HasTrend || TrendToTry(scale, profiles, image, sized, earlier) is not (double centre, double gx, double gy))
        {
            return scale;
        }

        double Share((double X, double Y, double Period, double Weight) r) => PhotoScale.TrendShare(gx, gy, r.X / image.Width - 0.5, r.Y / image.Height - 0.5);
        double pitch = centre;
        if (readings.Count > 0)
        {
            pitch = WeightedMedian([.. readings.Select(r => (r.Period / Share(r), r.Weight))]);
            double flatMedian = WeightedMedian([.. readings.Select(r => (r.Period, r.Weight))]);
            double flat = readings.Sum(r => r.Weight * Math.Abs(Math.Log(r.Period / flatMedian)));
            double trended = readings.Sum(r => r.Weight * Math.Abs(Math.Log(r.Period / (pitch * Share(r)))));
            if (trended > flat + ReadingsSlack * readings.Sum(r => r.Weight))
            {
                return scale;
            }
        }

        return new PhotoScale(pitch, scale.Source, image.Width, image.Height, gx * pitch, gy * pitch);
    }

    /// <summary>
    /// The trend (the pitch at the photo's centre and its change across the photo, shares of itself) all
    /// the parts' profiles show together where they show it clearly, or less clearly and the parts'
    /// sides confirm it (<see cref="ConfirmedBySizes"/>); failing that, measured again after the split,
    /// the trend the first measurement took. The split cuts regions into parts at that measurement's
    /// pitch, so the parts' sides come out whole studs under it, trend or none, and cannot tell a
    /// trend again; a split that makes the trend wrong shows in the grid readings, which still check it.
    /// </summary>
    private static (double Pitch, double Gx, double Gy)? TrendToTry(
        PhotoScale scale,
        List<(double X, double Y, double[] Sums, double[] Weights)> profiles,
        PreparedImage image,
        (List<PixelRegion> Regions, KitSizes Sizes) sized,
        PhotoScale? earlier)
    {
        if (PitchTrend.Best(scale.Pitch, profiles) is { } trend
            && (trend.Clear || (trend.Confirmable && ConfirmedBySizes(image, sized.Regions, scale, trend, sized.Sizes))))
        {
            return (trend.Pitch, trend.Gx, trend.Gy);
        }

        return earlier is { HasTrend: true } ? (earlier.Pitch, earlier.Slopes.Gx, earlier.Slopes.Gy) : null;
    }

    /// <summary>
    /// Whether the parts' sides fit the kit's sizes clearly better (by <see cref="SizesMargin"/> a part)
    /// under the trend than under one pitch everywhere. A tilted view makes near parts look bigger and
    /// far ones smaller: under one pitch they come out between whole studs, under the view's own trend
    /// they come out whole again. A false trend (the texture of a table seen straight down) does the
    /// opposite: it stretches parts that were whole studs under one pitch.
    /// </summary>
    private static bool ConfirmedBySizes(PreparedImage image, List<PixelRegion> regions, PhotoScale flat, TrendCandidate trend, KitSizes sizes)
    {
        if (regions.Count < MinimumSizedParts)
        {
            return false;
        }

        (double bx, double by) = trend.Slopes;
        var trended = new PhotoScale(trend.Pitch, flat.Source, image.Width, image.Height, bx, by);
        List<(double Long, double Short, double X, double Y)> sides = Sides(image, regions);
        double misfitFlat = sizes.Misfit([.. sides.Select(p => (p.Long, p.Short, flat.Pitch))], 1);
        double misfitTrended = sizes.Misfit([.. sides.Select(p => (p.Long, p.Short, trended.PitchAt(p.X, p.Y)))], 1);
        return misfitTrended < misfitFlat - SizesMargin;
    }

    /// <summary>Each region's long and short side and its centre, in analysis pixels, from its moments.</summary>
    private static List<(double Long, double Short, double X, double Y)> Sides(PreparedImage image, List<PixelRegion> regions)
    {
        var sides = new List<(double Long, double Short, double X, double Y)>(regions.Count);
        foreach (PixelRegion region in regions)
        {
            (double longSide, double shortSide) = RegionGeometry.FromMoments(region, image.Width);
            (double x, double y, _) = StudGrid.Axes(region, image.Width);
            sides.Add((longSide, shortSide, x, y));
        }

        return sides;
    }

    /// <summary>How much worse (mean log of the period's misfit) the grid readings may fit a trend than one pitch.</summary>
    private const double ReadingsSlack = 0.02;

    /// <summary>
    /// The grid's period checked against the studs' rings; measured again after the split, a period
    /// that agrees with the earlier, checked one (within a factor <see cref="PhotoScale.CoarseDisagreement"/>)
    /// is taken without looking at the rings again.
    /// </summary>
    private static PhotoScale Checked(PreparedImage image, List<PixelRegion> regions, PhotoScale scale, (double Min, double Max) range, KitSizes sizes, PhotoScale? earlier) =>
        earlier is { Source: PitchSource.Studs } && Math.Abs(Math.Log(scale.Pitch / earlier.Pitch)) < Math.Log(PhotoScale.CoarseDisagreement)
            ? scale
            : CheckedByRings(image, regions, scale, range, sizes);

    private static readonly double[] s_multiples = [0.5, 2, 1.0 / 3, 3];

    /// <summary>How much better the rings must show at a fraction of the grid's period for it to be taken.</summary>
    private const double FinerRingMargin = 1.3;

    /// <summary>How much better the rings must show at a multiple of the grid's period for it to be taken.</summary>
    private const double CoarserRingMargin = 8;

    /// <summary>Ring support (peaks over mean times the share of them a pitch apart) below which studs are not seen at all.</summary>
    private const double MinimumRingSupport = 0.3;

    /// <summary>How much more a part whose grid shows the same period both ways counts than one showing it one way.</summary>
    private const double SquareGridWeight = 3;

    private static bool TouchesBorder(PixelRegion region, PreparedImage image) =>
        region.MinX == 0 || region.MinY == 0 || region.MaxX == image.Width - 1 || region.MaxY == image.Height - 1;

    /// <summary>The pitches, in analysis pixels, that the studs-across range allows on a photo.</summary>
    public static (double Min, double Max) PitchRange(int longSide, DetectorSettings settings) =>
        (Math.Max(4, longSide / settings.MostStudsAcross), longSide / settings.FewestStudsAcross);

    private static PhotoScale FromStuds(List<(double X, double Y, double Period, double Weight)> readings, int width, int height)
    {
        double median = WeightedMedian(readings.Select(r => (r.Period, r.Weight)).ToList());

        // Readings at twice or half the common period are a harmonic or a part of another kind; leave them out.
        var kept = readings.Where(r => Math.Abs(Math.Log(r.Period / median)) < 0.25).ToList();
        if (kept.Count < 4)
        {
            return new PhotoScale(median, PitchSource.Studs, width, height);
        }

        // Weighted least squares of pitch^(2/3) = a + bx·x + by·y (x, y from -0.5 to 0.5): the inverse
        // depth, linear across the photo (see PhotoScale.TrendShare).
        double[,] normal = new double[3, 4];
        foreach ((double x, double y, double period, double weight) in kept)
        {
            double[] terms = [1, x / width - 0.5, y / height - 0.5];
            for (int r = 0; r < 3; r++)
            {
                for (int c = 0; c < 3; c++)
                {
                    normal[r, c] += weight * terms[r] * terms[c];
                }

                normal[r, 3] += weight * terms[r] * Math.Pow(period, 2.0 / 3);
            }
        }

        double[]? solution = Solve3(normal);
        if (solution is null || solution[0] <= 0)
        {
            return new PhotoScale(median, PitchSource.Studs, width, height);
        }

        // The pitch's own change at the centre is 1.5 times its 2/3 power's; a trend supported by parts
        // clustered in one corner is not trusted far beyond them.
        double pitch = Math.Pow(solution[0], 1.5);
        double bx = Math.Clamp(1.5 * solution[1] / solution[0], -0.6, 0.6) * pitch;
        double by = Math.Clamp(1.5 * solution[2] / solution[0], -0.6, 0.6) * pitch;
        return new PhotoScale(pitch, PitchSource.Studs, width, height, bx, by);
    }

    /// <summary>
    /// A pitch of which the sides are close to whole multiples. Every fraction of the true pitch fits
    /// as well, and a few parts fit several pitches, so among the pitches that fit the one nearest the
    /// usual scale (<paramref name="usual"/>) is taken.
    /// </summary>
    private static double FromEdges(List<double> sides, double minPitch, double maxPitch, double usual)
    {
        if (sides.Count < 2)
        {
            return 0;
        }

        double best = 0;
        double bestScore = 0;
        for (double pitch = maxPitch; pitch >= minPitch; pitch *= 0.99)
        {
            double fit = 0;
            foreach (double side in sides)
            {
                double studs = side / pitch;
                double off = studs < 0.75 ? 1 : Math.Abs(studs - Math.Round(studs)) / Math.Max(1, Math.Round(studs) * 0.15);
                fit += Math.Exp(-off * off * 8);
            }

            fit /= sides.Count;
            double prior = Math.Log(pitch / usual);
            double score = fit * Math.Exp(-prior * prior / 0.5);
            if (fit > 0.8 && score > bestScore)
            {
                bestScore = score;
                best = pitch;
            }
        }

        return best;
    }

    private static double WeightedMedian(List<(double Value, double Weight)> values)
    {
        values.Sort((a, b) => a.Value.CompareTo(b.Value));
        double half = values.Sum(v => v.Weight) / 2;
        double running = 0;
        foreach ((double value, double weight) in values)
        {
            running += weight;
            if (running >= half)
            {
                return value;
            }
        }

        return values[^1].Value;
    }

    private static double[]? Solve3(double[,] m)
    {
        for (int col = 0; col < 3; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < 3; r++)
            {
                if (Math.Abs(m[r, col]) > Math.Abs(m[pivot, col]))
                {
                    pivot = r;
                }
            }

            if (Math.Abs(m[pivot, col]) < 1e-9)
            {
                return null;
            }

            for (int c = 0; c < 4; c++)
            {
                (m[col, c], m[pivot, c]) = (m[pivot, c], m[col, c]);
            }

            for (int r = 0; r < 3; r++)
            {
                if (r != col)
                {
                    double factor = m[r, col] / m[col, col];
                    for (int c = col; c < 4; c++)
                    {
                        m[r, c] -= factor * m[col, c];
                    }
                }
            }
        }

        return [m[0, 3] / m[0, 0], m[1, 3] / m[1, 1], m[2, 3] / m[2, 2]];
    }
}
