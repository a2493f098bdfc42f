using KitLens.DetectionService.Detection;

namespace KitLens.DetectionService.Identity;

/// <summary>
/// The stud pitch along and across one part. Two sources tell it: the part's own stud grid and the
/// photo's pitch at the spot. Neither is taken outright: each is weighed by how far it can be trusted,
/// and the pitch is their weighted mean in log space. A grid's period is read from the rises and falls
/// of its profile, so its error falls as the part spans more periods: a 1 x 2 or 2 x 2 top spans too
/// few for a sharp period. The photo's pitch is as good as it fits the parts it rests on: where a
/// view is tilted and no trend was found, the parts' own grids disagree with it, and there the part's
/// own grid counts for more.
/// </summary>
internal static class PartPitch
{
    /// <summary>
    /// How far (log) a grid's period may lie from the photo's pitch before it is taken for a harmonic or
    /// noise, in the photo's errors: a photo that fits its parts loosely (a tilted view with one pitch
    /// everywhere) may be off by more than a photo that fits them closely.
    /// </summary>
    private const double AgreementInErrors = 3;

    /// <summary>The least such distance (log), however closely the photo fits its parts.</summary>
    private const double LeastAgreement = 0.22;

    /// <summary>The most such distance (log), however loosely it fits: short of 3 / 2 of the pitch (0.41), the nearest multiple a grid shows.</summary>
    private const double MostAgreement = 0.35;

    /// <summary>Error (log) of a grid's period read over one period; over n periods it is this over n.</summary>
    private const double GridErrorOverOnePeriod = 0.1;

    /// <summary>The fewest periods a part's grid must span for its period to tell how well the photo's pitch fits.</summary>
    private const double LeastPeriodsForFit = 2.5;

    /// <summary>The fewest such parts whose spread tells the photo's error.</summary>
    private const int FewestPartsForFit = 3;

    /// <summary>The least error (log) taken for the photo's pitch: parts' grids agreeing closely are still read to a pixel.</summary>
    private const double LeastPhotoError = 0.015;

    /// <summary>The error (log) taken for the photo's pitch where too few parts show a grid to tell it.</summary>
    private const double UnknownPhotoError = 0.1;

    /// <summary>The largest share of the photo a part may cover: a region that big is a heap or the table's pattern, not a part.</summary>
    private const double MostPhotoShare = 0.25;

    /// <summary>A median absolute deviation times this is the standard deviation of a normal spread.</summary>
    private const double DeviationPerMedian = 1.4826;

    /// <summary>
    /// The pitch along and across the part (analysis pixels), given the error (log) of the photo's
    /// pitch. Where the grid shows one way only, that way's reading stands for both.
    /// </summary>
    public static (double Along, double Across) Of(PartMeasurement m, PhotoScale scale, double photoError)
    {
        double local = scale.PitchAt(m.CentreX, m.CentreY);
        double agreement = Math.Clamp(AgreementInErrors * photoError, LeastAgreement, MostAgreement);
        (double Shift, double Weight)? along = Reading(m.Grid.Along, m.LongSide, local, agreement);
        (double Shift, double Weight)? across = Reading(m.Grid.Across, m.ShortSide, local, agreement);
        double photoWeight = 1 / (photoError * photoError);
        double Fused((double Shift, double Weight)? own) =>
            own is (double shift, double weight) ? local * Math.Exp(shift * weight / (weight + photoWeight)) : local;
        return (Fused(along ?? across), Fused(across ?? along));
    }

    /// <summary>
    /// How far (log) the photo's pitch is off at its parts: the spread of the periods of the parts'
    /// grids that span enough periods to be sharp, about the photo's pitch where each lies.
    /// </summary>
    public static double PhotoError(PreparedImage image, IReadOnlyList<PixelRegion> parts, PhotoScale scale, bool sideBySide)
    {
        var misfits = new double?[parts.Count];
        void Read(int i)
        {
            PixelRegion part = parts[i];
            if (part.Area > MostPhotoShare * image.Width * image.Height)
            {
                return;
            }

            (double cx, double cy, _) = StudGrid.Axes(part, image.Width);
            double local = scale.PitchAt(cx, cy);
            if (!CanSpan(part, local))
            {
                return;
            }

            StudGridReading grid = StudGrid.Read(image, part, StudGrid.LeastPeriodOfPart * local, StudGrid.MostPeriodOfPart * local);
            (double longSide, double shortSide) = RegionGeometry.FromMoments(part, image.Width);
            misfits[i] = Misfit(grid.Along, longSide, local) ?? Misfit(grid.Across, shortSide, local);
        }

        if (sideBySide)
        {
            Parallel.For(0, parts.Count, Read);
        }
        else
        {
            for (int i = 0; i < parts.Count; i++)
            {
                Read(i);
            }
        }

        List<double> seen = [.. misfits.OfType<double>()];
        if (seen.Count < FewestPartsForFit)
        {
            return UnknownPhotoError;
        }

        seen.Sort();
        double median = seen.Count % 2 == 1 ? seen[seen.Count / 2] : 0.5 * (seen[seen.Count / 2 - 1] + seen[seen.Count / 2]);
        return Math.Max(LeastPhotoError, DeviationPerMedian * median);
    }

    /// <summary>
    /// Whether the part is big enough for a period that agrees with the photo's pitch to fit
    /// <see cref="LeastPeriodsForFit"/> times along its box's diagonal (no side is longer); smaller
    /// parts are not read for the fit at all.
    /// </summary>
    private static bool CanSpan(PixelRegion part, double local)
    {
        double width = part.MaxX - part.MinX + 1;
        double height = part.MaxY - part.MinY + 1;
        double shortestPeriod = local * Math.Exp(-MostAgreement);
        return width * width + height * height >= Math.Pow(LeastPeriodsForFit * shortestPeriod, 2);
    }

    /// <summary>How far (log, unsigned) a sharp period lies from the photo's pitch; null for a period too short-spanned or too far off for any photo.</summary>
    private static double? Misfit(double period, double side, double local) =>
        period > 0 && side / period >= LeastPeriodsForFit && Math.Abs(Math.Log(period / local)) < MostAgreement
            ? Math.Abs(Math.Log(period / local))
            : null;

    /// <summary>A period's shift from the photo's pitch (log) and its weight (inverse squared error); null where none agrees.</summary>
    private static (double Shift, double Weight)? Reading(double period, double side, double local, double agreement)
    {
        if (period <= 0 || Math.Abs(Math.Log(period / local)) >= agreement)
        {
            return null;
        }

        double error = GridErrorOverOnePeriod / Math.Max(1, side / period);
        return (Math.Log(period / local), 1 / (error * error));
    }
}
