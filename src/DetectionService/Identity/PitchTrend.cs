namespace KitLens.DetectionService.Identity;

/// <summary>
/// How the stud pitch changes across a tilted photo, told from every part's own stud profile at once.
/// A part too small or too plain for a grid reading of its own (two whole periods, one clear peak)
/// still correlates best with itself about one pitch along; on a tilted view that lag grows towards
/// the camera. The pitch a, changing by bx and by across the photo (x, y from -0.5 to 0.5; see
/// <see cref="PhotoScale.TrendShare"/>), is the one under
/// which the parts' profiles, each read at the lag the trend puts at its place, correlate best
/// together; <see cref="Fit"/> keeps a trend only where it fits clearly better than one pitch everywhere.
/// </summary>
internal static class PitchTrend
{
    /// <summary>The steepest trend looked for: the pitch may change by this share of itself from the photo's centre to an edge and back.</summary>
    private const double SteepestSlope = 0.6;

    /// <summary>How far from the measured pitch the photo's centre pitch is looked for, as a factor either way.</summary>
    private const double CentreRange = 1.2;

    /// <summary>
    /// What a trend costs against its fit (correlation per squared slope): of trends that fit about as
    /// well the gentler is taken, so that a slope no part needs does not run to the edge of the search.
    /// </summary>
    private const double SlopeCost = 0.1;

    /// <summary>Fewest parts with a profile of their own from which a trend is told.</summary>
    private const int FewestParts = 4;

    /// <summary>
    /// The trend through the parts' profiles, or null where none fits clearly better than a pitch alone
    /// (see <see cref="TrendCandidate.Clear"/>).
    /// </summary>
    public static (double Pitch, double Bx, double By)? Fit(double measured, IReadOnlyList<(double X, double Y, double[] Sums, double[] Weights)> parts) =>
        Best(measured, parts) is { Clear: true } best ? (best.Pitch, best.Slopes.Bx, best.Slopes.By) : null;

    /// <summary>
    /// The trend that fits the parts' profiles best, however clearly; null where too few parts, or parts
    /// too close together, tell one. Each part is its centre (fractions of the photo from -0.5 to 0.5) and
    /// its profiles' correlation sums and weights at every whole lag, as <see cref="StudGrid.Read"/> pools them.
    /// </summary>
    public static TrendCandidate? Best(double measured, IReadOnlyList<(double X, double Y, double[] Sums, double[] Weights)> parts)
    {
        if (parts.Count < FewestParts || SpanOf(parts) < 0.3)
        {
            return null;
        }

        Profile[] profiles = [.. parts.Select(p => new Profile(p.X, p.Y, p.Sums, p.Weights, LastWeight(p.Weights)))];

        // Coarse search, then a finer one round the best; the flat fit is searched the same way.
        (double a, double gx, double gy, double score) best = Search(measured, profiles, 0.03, 0.1, SteepestSlope, (1, 0, 0));
        best = Search(measured, profiles, 0.01, 0.025, 0.1, (best.a, best.gx, best.gy));
        (double a, double gx, double gy, double score) flat = Search(measured, profiles, 0.03, 0.1, 0, (1, 0, 0));
        flat = Search(measured, profiles, 0.01, 0.1, 0, (flat.a, 0, 0));

        // A best fit at the edge of the slopes looked for lies beyond what a view shows: noise.
        bool atEdge = Math.Max(Math.Abs(best.gx), Math.Abs(best.gy)) >= SteepestSlope - 1e-9;
        return new TrendCandidate(best.a * measured, best.gx, best.gy, best.score, flat.score, atEdge);
    }

    /// <summary>The widest spread of the parts' centres across the photo, either way.</summary>
    private static double SpanOf(IReadOnlyList<(double X, double Y, double[] Sums, double[] Weights)> parts) =>
        Math.Max(parts.Max(p => p.X) - parts.Min(p => p.X), parts.Max(p => p.Y) - parts.Min(p => p.Y));

    /// <summary>
    /// The best centre factor and slopes on a grid round <paramref name="from"/>: the factor in steps of
    /// <paramref name="factorStep"/> within <see cref="CentreRange"/> (coarse) or three steps either way
    /// (fine, when <paramref name="slopeReach"/> is small), the slopes in steps of <paramref name="slopeStep"/>
    /// up to <paramref name="slopeReach"/> either way.
    /// </summary>
    private static (double a, double gx, double gy, double score) Search(
        double measured,
        Profile[] parts,
        double factorStep,
        double slopeStep,
        double slopeReach,
        (double a, double gx, double gy) from)
    {
        bool coarse = factorStep >= 0.03;
        double lowest = coarse ? 1 / CentreRange : from.a * (1 - 3 * factorStep);
        double highest = coarse ? CentreRange : from.a * (1 + 3 * factorStep);
        int slopeSteps = (int)Math.Round(slopeReach / slopeStep);
        (double a, double gx, double gy, double score) best = (from.a, from.gx, from.gy, double.MinValue);
        for (double a = lowest; a <= highest + 1e-9; a *= 1 + factorStep)
        {
            for (int i = -slopeSteps; i <= slopeSteps; i++)
            {
                double gx = Math.Clamp(from.gx + i * slopeStep, -SteepestSlope, SteepestSlope);
                for (int j = -slopeSteps; j <= slopeSteps; j++)
                {
                    double gy = Math.Clamp(from.gy + j * slopeStep, -SteepestSlope, SteepestSlope);
                    double score = Score(a * measured, gx, gy, parts) - SlopeCost * (gx * gx + gy * gy);
                    if (score > best.score)
                    {
                        best = (a, gx, gy, score);
                    }
                }
            }
        }

        return best;
    }

    /// <summary>
    /// The parts' correlation, each at the lag the trend puts at its centre, over the steps compared
    /// there. A part whose profile is too short for that lag counts as no correlation over the steps it
    /// compared last, so that a trend cannot leave out the parts that do not fit it.
    /// </summary>
    private static double Score(double pitch, double gx, double gy, Profile[] parts)
    {
        double sum = 0;
        double weight = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            Profile part = parts[i];
            double lag = pitch * PhotoScale.TrendShare(gx, gy, part.X, part.Y);
            int low = Math.Max(1, (int)Math.Floor(lag));
            if (low + 1 < part.Weights.Length && part.Weights[low] > 0 && part.Weights[low + 1] > 0)
            {
                double t = Math.Clamp(lag - low, 0, 1);
                sum += (1 - t) * part.Sums[low] + t * part.Sums[low + 1];
                weight += (1 - t) * part.Weights[low] + t * part.Weights[low + 1];
            }
            else
            {
                weight += part.LastWeight;
            }
        }

        return weight > 0 ? sum / weight : 0;
    }

    private static double LastWeight(double[] weights)
    {
        for (int lag = weights.Length - 1; lag > 0; lag--)
        {
            if (weights[lag] > 0)
            {
                return weights[lag];
            }
        }

        return 0;
    }

    /// <summary>A part's centre, its profiles' correlation sums and weights by lag, and the weight at its longest lag.</summary>
    private readonly record struct Profile(double X, double Y, double[] Sums, double[] Weights, double LastWeight);
}
