using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.DetectionService.Identity;

/// <summary>
/// Names found parts after the catalogue; shared by every model, so that all of them name a part the
/// same way. Size: the sides over the stud pitch at the part (its own stud grid and the photo's pitch
/// at that spot, each weighed by how far it can be trusted; see <see cref="PartPitch"/>). Colour: the
/// studded top's white-balanced colour, with the light's cast and exposure that the photo's parts show taken out, against the palette in
/// CIEDE2000. Kind: studs or none, how much of the top carries studs, round or square. Each is scored for every shape; the confidence falls where two shapes fit about as well
/// (a brick and a plate look alike from above) or the colour lies between two palette entries.
/// Thread-safe; one instance serves every photo.
/// </summary>
public sealed class PartIdentifier
{
    /// <summary>Stud-rim texture (share of inner pixels, times the pitch in pixels) of a fully studded top.</summary>
    internal const double StuddedTexture = 4.0;

    /// <summary>
    /// The focal length taken for the camera, over the photo's long side: phone and compact cameras are
    /// made between about 0.7 and 1.2; a side's depth tells a brick from a plate within half that either way.
    /// </summary>
    private const double AssumedFocal = 0.9;

    /// <summary>A plate's height in stud pitches (3.2 mm on an 8 mm pitch).</summary>
    private const double PlateHeightInPitches = 0.4;

    /// <summary>How far off a measured side's depth may be, in analysis pixels, before the shape's height is doubted.</summary>
    private const double SideBandNoise = 1.0;

    /// <summary>How far round a box (as a share of its sides) the part it was drawn round is looked for.</summary>
    private const double BoxMargin = 0.2;

    /// <summary>Least overlap (IoU of the boxes) at which a found part is taken for the one a box was drawn round.</summary>
    private const double MinimumOverlap = 0.3;

    private readonly DetectorSettings _settings;
    private readonly int[] _heights;
    private readonly PaletteBalance _balance;

    public PartIdentifier(PartCatalogue catalogue, DetectorSettings? settings = null)
    {
        Catalogue = catalogue;
        _settings = settings ?? new DetectorSettings();
        Colours = new ColourClassifier(catalogue.Colours);
        _balance = new PaletteBalance(catalogue.Colours);
        _heights = [.. catalogue.Shapes.Select(s => s.HeightInPlates).Distinct()];
    }

    public PartCatalogue Catalogue { get; }

    /// <summary>The palette classifier used for every part's colour.</summary>
    public ColourClassifier Colours { get; }

    /// <summary>
    /// Names the part inside a box of a prepared photo. The box is given as fractions of the photo
    /// (0 = left or top edge, 1 = right or bottom, y counted downward), as detections report it. The
    /// part is the one of the photo's parts near the box (touching ones split apart) whose own box fits
    /// it best, else the largest set of connected non-table pixels in the box; its sides come from its
    /// second moments. Returns null when the box holds no part pixels at all. Sizes are in pitches of
    /// the photo's measured scale, or of <paramref name="scale"/> where one is given.
    /// </summary>
    public Identification? Identify(PreparedImage image, double xMin, double yMin, double xMax, double yMax, PhotoScale? scale = null)
    {
        PixelRegion? region = PartIn(image, xMin, yMin, xMax, yMax);
        return region is null ? null : Identify(image, region, scale);
    }

    /// <summary>
    /// Names a region from its second moments. Many boxes of a photo come to the same part of it, so
    /// the name is worked out once per part and scale and shared.
    /// </summary>
    private Identification Identify(PreparedImage image, PixelRegion region, PhotoScale? scale)
    {
        PhotoScale at = scale ?? image.Scale;
        return image.NamedOnce(region, at, () =>
        {
            (double longSide, double shortSide) = RegionGeometry.FromMoments(region, image.Width);
            return Identify(image, region, longSide, shortSide, at);
        });
    }

    /// <summary>
    /// Names the part inside a box from the photo's own split parts alone: the one whose box overlaps
    /// the given one best, as <see cref="Identify(PreparedImage, double, double, double, double, PhotoScale?)"/>
    /// tries first; null where none overlaps it at least <paramref name="minimumOverlap"/> (IoU), without
    /// searching the foreground round the box.
    /// </summary>
    public Identification? IdentifyPhotoPart(PreparedImage image, double xMin, double yMin, double xMax, double yMax, PhotoScale? scale = null, double minimumOverlap = MinimumOverlap)
    {
        PixelRegion? region = PhotoPartIn(image, (xMin * image.Width, yMin * image.Height, xMax * image.Width, yMax * image.Height), minimumOverlap);
        return region is null ? null : Identify(image, region, scale);
    }

    /// <summary>The light's cast left in a photo after the table's balance, told from its parts' colours against the palette.</summary>
    internal ColourCast CastOf(PreparedImage image) => image.Cast(_balance);

    /// <summary>Fits the cast of a freshly prepared photo, before the first part asks for it.</summary>
    internal void FitCast(PreparedImage image) => image.FitCast(_balance);

    /// <summary>
    /// Names a region whose sides a model has measured (in analysis pixels). An outlined region is a
    /// part's own pixels out to its outline, whose mixed rim comes off its sides; a patch of a part (a
    /// disc round a box's centre) has sides measured otherwise and no outline of its own.
    /// </summary>
    internal Identification Identify(PreparedImage image, PixelRegion region, double longSide, double shortSide, PhotoScale? scale = null, bool outlined = true)
    {
        scale ??= image.Scale;
        double rim = outlined ? RegionRim.Width(image, region, longSide, shortSide) : 0;
        PartMeasurement m = RegionMeasurer.Measure(image, region, longSide, shortSide, scale, rim);
        ColourCast cast = CastOf(image);
        (double r, double g, double b) = cast.Apply((m.R, m.G, m.B));
        return Identify(m with { R = r, G = g, B = b }, scale, cast.Apply(image.BalancedSurface), image.PitchErrorOnce(scale));
    }

    /// <summary>Fits how far the photo's pitch is off at its parts now, side by side, before the first part asks for it.</summary>
    internal static void FitPitchError(PreparedImage image) => image.PitchErrorOnce(image.Scale, sideBySide: true);

    internal Identification Identify(PartMeasurement m, PhotoScale scale, (double R, double G, double B) table, double photoError)
    {
        (double pitchAlong, double pitchAcross) = PartPitch.Of(m, scale, photoError);
        double longStuds = m.LongSide / pitchAlong;
        double shortStuds = m.ShortSide / pitchAcross;
        double studLikeness = m.Texture * Math.Sqrt(pitchAlong * pitchAcross) / StuddedTexture;
        double tolerance = _settings.SizeTolerance;

        PartShape? best = null;
        double bestCost = double.MaxValue;
        double total = 0;
        var kinds = new Dictionary<string, double>();
        var costs = new double[Catalogue.Shapes.Count];
        for (int s = 0; s < Catalogue.Shapes.Count; s++)
        {
            PartShape shape = Catalogue.Shapes[s];
            double longError = Math.Log(Math.Max(1e-6, longStuds) / shape.Length) / tolerance;
            double shortError = Math.Log(Math.Max(1e-6, shortStuds) / shape.Width) / tolerance;
            double cost = longError * longError + shortError * shortError + KindCost(shape, studLikeness, m) + RoundCost(shape, m, pitchAlong)
                + HeightCost(shape, m, Math.Sqrt(pitchAlong * pitchAcross), scale);
            costs[s] = cost;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = shape;
            }
        }

        for (int s = 0; s < costs.Length; s++)
        {
            double weight = Math.Exp(-(costs[s] - bestCost) / 2);
            total += weight;
            PartShape shape = Catalogue.Shapes[s];
            if (shape.Width == best!.Width && shape.Length == best.Length && shape.Round == best.Round)
            {
                kinds[shape.Kind] = kinds.GetValueOrDefault(shape.Kind) + weight;
            }
        }

        double shapeConfidence = 1 / total;
        double kindConfidence = kinds[best!.Kind] / Math.Max(1e-9, kinds.Values.Sum());
        ColourMatch colour = Colours.Classify((m.R, m.G, m.B), m.Clipped, table);
        double outline = Math.Clamp((m.Solidity - 0.55) / 0.35, 0, 1);
        double confidence = shapeConfidence * Math.Exp(-0.05 * bestCost) * colour.Confidence * (0.4 + 0.6 * outline);
        return new Identification(
            Catalogue.Find(best, colour.Colour),
            Math.Round(Math.Clamp(confidence, 0, 1), 4),
            longStuds,
            shortStuds,
            Math.Sqrt(pitchAlong * pitchAcross),
            colour,
            Math.Round(kindConfidence, 4));
    }

    /// <summary>How well the stud evidence fits the shape: a tile shows no rims, a slope a share of a brick's.</summary>
    private static double KindCost(PartShape shape, double studLikeness, PartMeasurement m)
    {
        double expected = shape.StudCoverage;
        double seen = Math.Min(1.5, studLikeness);
        if (m.Grid.Strength >= StudGrid.MinimumStrength)
        {
            seen = Math.Max(seen, 0.5);
        }

        double error = (seen - expected) / 0.22;
        return error * error;
    }

    /// <summary>
    /// How well the side seen along the outline fits the shape's height: off the camera's axis a part's
    /// top is seen shifted away from the point under the camera by its height times its distance from
    /// that point over the camera's height, so a brick shows three times the side a plate does. Where
    /// the part lies near the axis both show almost none and the cost tells them apart no more.
    /// </summary>
    private double HeightCost(PartShape shape, PartMeasurement m, double pitch, PhotoScale scale)
    {
        if (m.SideBand is not double band)
        {
            return 0;
        }

        double focal = AssumedFocal * scale.StudsAcross * scale.Pitch;
        (double footX, double footY) = scale.PointBelowCamera(focal);
        double offAxis = Math.Sqrt((m.CentreX - footX) * (m.CentreX - footX) + (m.CentreY - footY) * (m.CentreY - footY)) / focal;
        double perPlate = PlateHeightInPitches * pitch * offAxis;
        double Cost(int plates)
        {
            double error = (band - plates * perPlate) / (SideBandNoise + perPlate);
            return error * error;
        }

        // Against the height that fits best: a side no height explains (a shadow taken for one) tells
        // nothing about the kind and must not make every shape unlikely.
        return Cost(shape.HeightInPlates) - _heights.Min(Cost);
    }

    private static double RoundCost(PartShape shape, PartMeasurement m, double pitch)
    {
        double expected = shape.Round ? Math.PI / 4 : 0.97;
        double tolerance = 0.05 + 1.5 / Math.Max(1, pitch);
        double error = (m.Roundness - expected) / tolerance;
        return error * error;
    }

    /// <summary>
    /// The part a box was drawn round: of the parts the photo's foreground splits into (touching parts
    /// of a heap each get their own region), the one whose own box overlaps the given one best. Where
    /// none fits, the foreground near the box alone is split and tried the same way; a box that matches
    /// no part that well either (drawn round part of a heap, say) gets the largest set of part pixels inside it.
    /// </summary>
    private PixelRegion? PartIn(PreparedImage image, double xMin, double yMin, double xMax, double yMax)
    {
        var box = (X0: xMin * image.Width, Y0: yMin * image.Height, X1: xMax * image.Width, Y1: yMax * image.Height);
        return PhotoPartIn(image, box) ?? PartNear(image, xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Of the parts the photo's whole foreground regions split into (the very parts the colour model
    /// names), the one whose box overlaps the given one best; null where none overlaps it well.
    /// </summary>
    private static PixelRegion? PhotoPartIn(PreparedImage image, (double X0, double Y0, double X1, double Y1) box, double minimumOverlap = MinimumOverlap)
    {
        PixelRegion? best = null;
        double bestOverlap = minimumOverlap;
        foreach (PixelRegion region in image.ForegroundRegions)
        {
            if (region.MaxX + 1 <= box.X0 || region.MinX >= box.X1 || region.MaxY + 1 <= box.Y0 || region.MinY >= box.Y1)
            {
                continue;
            }

            foreach (PixelRegion part in image.PartsOfForegroundRegion(region))
            {
                double overlap = Overlap(part, box);
                if (overlap > bestOverlap)
                {
                    bestOverlap = overlap;
                    best = part;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// The part in a box from the foreground round it alone (the photo's own regions held none that
    /// fits): split there, best overlap first, else the largest set of part pixels in the box.
    /// </summary>
    private PixelRegion? PartNear(PreparedImage image, double xMin, double yMin, double xMax, double yMax)
    {
        double marginX = BoxMargin * (xMax - xMin);
        double marginY = BoxMargin * (yMax - yMin);
        (int x0, int y0, int x1, int y1) = PixelBox(image, xMin - marginX, yMin - marginY, xMax + marginX, yMax + marginY);
        int minimumArea = Math.Max(4, (int)(_settings.MinimumAreaInStuds * image.StudPitch * image.StudPitch));
        var box = (X0: xMin * image.Width, Y0: yMin * image.Height, X1: xMax * image.Width, Y1: yMax * image.Height);
        PixelRegion? best = null;
        double bestOverlap = MinimumOverlap;
        foreach (PixelRegion region in RegionsIn(image, x0, y0, x1, y1, minimumArea))
        {
            foreach (PixelRegion part in PartsOf(image, region, x0, y0, x1, y1))
            {
                double overlap = Overlap(part, box);
                if (overlap > bestOverlap)
                {
                    bestOverlap = overlap;
                    best = part;
                }
            }
        }

        if (best is not null)
        {
            return best;
        }

        (x0, y0, x1, y1) = PixelBox(image, xMin, yMin, xMax, yMax);
        return RegionsIn(image, x0, y0, x1, y1, 4).MaxBy(r => r.Area);
    }

    /// <summary>
    /// How a region found in a box splits into parts. A region clear of the box's inner edges is a whole
    /// region of the photo's foreground, the same one the colour model and neighbouring boxes meet, and
    /// is split once per photo.
    /// </summary>
    private static List<PixelRegion> PartsOf(PreparedImage image, PixelRegion region, int x0, int y0, int x1, int y1)
    {
        bool whole = (x0 == 0 || region.MinX > x0) && (y0 == 0 || region.MinY > y0)
            && (x1 == image.Width || region.MaxX < x1 - 1) && (y1 == image.Height || region.MaxY < y1 - 1);
        return whole ? image.PartsOfForegroundRegion(region) : RegionSplitter.Split(image, region);
    }

    private static (int X0, int Y0, int X1, int Y1) PixelBox(PreparedImage image, double xMin, double yMin, double xMax, double yMax)
    {
        int x0 = Math.Clamp((int)Math.Floor(xMin * image.Width), 0, image.Width - 1);
        int x1 = Math.Clamp((int)Math.Ceiling(xMax * image.Width), x0 + 1, image.Width);
        int y0 = Math.Clamp((int)Math.Floor(yMin * image.Height), 0, image.Height - 1);
        int y1 = Math.Clamp((int)Math.Ceiling(yMax * image.Height), y0 + 1, image.Height);
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// The connected regions of the photo's foreground within a box (pixels outside it count as table),
    /// found on the box alone and numbered as the photo's pixels again.
    /// </summary>
    private static List<PixelRegion> RegionsIn(PreparedImage image, int x0, int y0, int x1, int y1, int minimumArea)
    {
        int bw = x1 - x0;
        int bh = y1 - y0;
        var mask = new byte[bw * bh];
        for (int y = y0; y < y1; y++)
        {
            Array.Copy(image.Foreground, y * image.Width + x0, mask, (y - y0) * bw, bw);
        }

        var regions = new List<PixelRegion>();
        foreach (PixelRegion local in MaskOperations.FindRegions(mask, bw, bh, minimumArea))
        {
            int[] pixels = local.Pixels;
            for (int k = 0; k < pixels.Length; k++)
            {
                pixels[k] = (pixels[k] / bw + y0) * image.Width + pixels[k] % bw + x0;
            }

            regions.Add(new PixelRegion(pixels, image.Width));
        }

        return regions;
    }

    /// <summary>Intersection over union of a region's bounding box and a box in pixels.</summary>
    private static double Overlap(PixelRegion region, (double X0, double Y0, double X1, double Y1) box)
    {
        double ix = Math.Max(0, Math.Min(region.MaxX + 1, box.X1) - Math.Max(region.MinX, box.X0));
        double iy = Math.Max(0, Math.Min(region.MaxY + 1, box.Y1) - Math.Max(region.MinY, box.Y0));
        double intersection = ix * iy;
        double union = (region.MaxX + 1 - region.MinX) * (region.MaxY + 1 - region.MinY) + (box.X1 - box.X0) * (box.Y1 - box.Y0) - intersection;
        return union > 0 ? intersection / union : 0;
    }
}
