using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// The part every model shares once it has a mask of "part" pixels: split it into regions, measure
/// each and name it. Subclasses decide how the mask is made and how a region's sides are measured.
/// </summary>
public abstract class RegionModel : DetectionModel
{
    private readonly PartMatcher _matcher;

    protected RegionModel(PartCatalogue catalogue, DetectorSettings settings)
    {
        Settings = settings;
        _matcher = new PartMatcher(catalogue, settings);
    }

    protected DetectorSettings Settings { get; }

    public override IReadOnlyList<DetectedPart> Detect(PreparedImage image)
    {
        byte[] mask = BuildMask(image);
        int minimumArea = Math.Max(4, (int)(Settings.MinimumAreaInStuds * image.StudPitch * image.StudPitch));
        List<PixelRegion> regions = MaskOperations.FindRegions(mask, image.Width, image.Height, minimumArea);
        var found = new List<DetectedPart>();
        foreach (PixelRegion region in regions)
        {
            (double longSide, double shortSide) = MeasureSides(region, image.Width);
            PartMeasurement measurement = RegionMeasurer.Measure(image, region, longSide, shortSide, StudEdgeThreshold);
            (CataloguePart part, double confidence) = _matcher.Match(measurement, image.StudPitch);
            if (confidence < Settings.MinimumConfidence)
            {
                continue;
            }

            found.Add(new DetectedPart(
                part,
                confidence,
                (double)region.MinX / image.Width,
                (double)region.MinY / image.Height,
                (double)(region.MaxX + 1) / image.Width,
                (double)(region.MaxY + 1) / image.Height));
        }

        return found
            .OrderBy(p => Math.Round(p.YMin * 10))
            .ThenBy(p => p.XMin)
            .ToList();
    }

    /// <summary>Gradient (0-255 scale) above which an inner pixel counts as a stud rim.</summary>
    private protected virtual double StudEdgeThreshold => 14;

    /// <summary>One byte per pixel: 1 where a part is, 0 for the surface.</summary>
    private protected abstract byte[] BuildMask(PreparedImage image);

    /// <summary>Long and short side of the region's outline, in pixels.</summary>
    private protected abstract (double Long, double Short) MeasureSides(PixelRegion region, int imageWidth);
}
