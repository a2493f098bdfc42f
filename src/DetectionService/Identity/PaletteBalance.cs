using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Identity;

/// <summary>
/// The light's colour and strength told from the parts themselves. A table's colour is the light's
/// times the table's own (a wooden top, a tinted mat, a dark desk), and the table alone cannot say
/// which is which; but the parts are the kit's colours, so the cast and exposure that bring the photo's
/// part colours closest to palette entries, all of them shifted together, are the light's. Parts far
/// from every entry even then (see-through ones, an unusual colour, two parts taken as one) count only
/// up to a cap, a colour brighter than white counts against the exposure without one, and a prior keeps
/// the table's balance where few parts speak for a change.
/// </summary>
public sealed class PaletteBalance
{
    /// <summary>Largest shift of red or blue against green looked at (natural log of the gain).</summary>
    private const double MaxShift = 0.36;

    /// <summary>Largest change of the exposure looked at (natural log of the gain).</summary>
    private const double MaxExposureShift = 0.8;

    /// <summary>The change of exposure that costs as much as one part's colour one unit off (natural log).</summary>
    private const double PriorExposureShift = 0.15;

    /// <summary>Steps of the coarse search; the fine search halves the step twice round the best.</summary>
    private const double CoarseStep = 0.09;

    /// <summary>A part farther than this from every entry (CIE94) counts as this far: it says nothing of the light.</summary>
    private const double Unexplained = 12;

    /// <summary>The shift that costs as much as one part's colour one unit off (natural log).</summary>
    private const double PriorShift = 0.05;

    private readonly ((double R, double G, double B) Rgb, CieLab Lab)[] _palette;

    public PaletteBalance(IReadOnlyList<CatalogueColour> palette)
    {
        _palette = palette.Where(c => !c.Transparent).Select(c => (((double)c.R, (double)c.G, (double)c.B), CieLab.FromSrgb(c.R, c.G, c.B))).ToArray();
    }

    /// <summary>
    /// The cast of a photo whose parts' white-balanced top colours (sRGB, 0-255) are <paramref name="tops"/>,
    /// each weighed by how much its colour is to be trusted and with the channels the camera clipped
    /// taken as lower bounds; <see cref="ColourCast.None"/> without parts.
    /// The light's colour and its strength are searched in turn, each at the other's best so far; with
    /// <paramref name="sideBySide"/> the points of each search are costed side by side (and taken in
    /// the same order, so the same best is found).
    /// </summary>
    public ColourCast Fit(IReadOnlyList<TopColourSample> tops, bool sideBySide = false)
    {
        if (tops.Count == 0)
        {
            return ColourCast.None;
        }

        var best = (Red: 0.0, Blue: 0.0, Exposure: 0.0);
        double bestCost = Cost(tops, best.Red, best.Blue, best.Exposure);
        void TryAll(List<(double Red, double Blue, double Exposure)> points)
        {
            var costs = new double[points.Count];
            void CostOf(int i) => costs[i] = Cost(tops, points[i].Red, points[i].Blue, points[i].Exposure);
            if (sideBySide)
            {
                Parallel.For(0, points.Count, CostOf);
            }
            else
            {
                for (int i = 0; i < points.Count; i++)
                {
                    CostOf(i);
                }
            }

            for (int i = 0; i < points.Count; i++)
            {
                if (costs[i] < bestCost)
                {
                    bestCost = costs[i];
                    best = points[i];
                }
            }
        }

        double step = CoarseStep;
        double reach = MaxShift;
        double exposureStep = CoarseStep;
        double exposureReach = MaxExposureShift;
        for (int round = 0; round < 3; round++)
        {
            (double red, double blue, double exposure) centre = best;
            var shifts = new List<(double Red, double Blue, double Exposure)>();
            for (double r = centre.red - reach; r <= centre.red + reach + 1e-9; r += step)
            {
                for (double b = centre.blue - reach; b <= centre.blue + reach + 1e-9; b += step)
                {
                    shifts.Add((r, b, centre.exposure));
                }
            }

            TryAll(shifts);
            centre = best;
            var exposures = new List<(double Red, double Blue, double Exposure)>();
            for (double e = centre.exposure - exposureReach; e <= centre.exposure + exposureReach + 1e-9; e += exposureStep)
            {
                exposures.Add((centre.red, centre.blue, e));
            }

            TryAll(exposures);
            reach = step;
            step /= 2;
            exposureReach = exposureStep;
            exposureStep /= 2;
        }

        return ColourCast.FromShifts(best.Red, best.Blue, best.Exposure);
    }

    private double Cost(IReadOnlyList<TopColourSample> tops, double redShift, double blueShift, double exposureShift)
    {
        ColourCast cast = ColourCast.FromShifts(redShift, blueShift, exposureShift);
        double cost = (redShift * redShift + blueShift * blueShift) / (PriorShift * PriorShift)
            + exposureShift * exposureShift / (PriorExposureShift * PriorExposureShift);
        foreach (TopColourSample top in tops)
        {
            var seen = new TopColourSample(top.R * cast.R, top.G * cast.G, top.B * cast.B, top.Clipped, top.Weight);
            CieLab lab = CieLab.FromUnboundedSrgb(seen.R, seen.G, seen.B);
            double nearest = Unexplained;
            foreach (((double R, double G, double B) rgb, CieLab entry) in _palette)
            {
                CieLab near = seen.Clipped == ColourChannels.None ? lab : Lab(seen.Towards(rgb));
                nearest = Math.Min(nearest, Cie94(near, entry));
            }

            // Brighter than white no part can be, under any light: that is the exposure's doing and is
            // not capped like a colour that is merely unusual.
            cost += top.Weight * (nearest + Math.Max(0, lab.L - 100));
        }

        return cost;
    }

    private static CieLab Lab((double R, double G, double B) c) => CieLab.FromUnboundedSrgb(c.R, c.G, c.B);

    /// <summary>The CIE94 difference (graphic arts weights): close to CIEDE2000 for a search, a fraction of its cost.</summary>
    private static double Cie94(CieLab measured, CieLab entry)
    {
        double dl = measured.L - entry.L;
        double c1 = Math.Sqrt(entry.A * entry.A + entry.B * entry.B);
        double c2 = Math.Sqrt(measured.A * measured.A + measured.B * measured.B);
        double dc = c1 - c2;
        double da = measured.A - entry.A;
        double db = measured.B - entry.B;
        double dh2 = Math.Max(0, da * da + db * db - dc * dc);
        double sc = 1 + 0.045 * c1;
        double sh = 1 + 0.015 * c1;
        return Math.Sqrt(dl * dl + dc * dc / (sc * sc) + dh2 / (sh * sh));
    }
}
