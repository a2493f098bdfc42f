using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// The part every model shares once it has a mask of "part" pixels: split it into regions, measure
/// each and name it. Subclasses decide how the mask is made and how a region's sides are measured.
/// </summary>
public abstract class RegionModel : DetectionModel
{
    private readonly PartIdentifier _identifier;

    protected RegionModel(PartIdentifier identifier, DetectorSettings settings)
    {
        Settings = settings;
        _identifier = identifier;
    }

    protected DetectorSettings Settings { get; }

    public override IReadOnlyList<DetectedPart> Detect(PreparedImage image, Task? begun)
    {
        byte[] mask = BuildMask(image);
        int minimumArea = Math.Max(4, (int)(Settings.MinimumAreaInStuds * image.StudPitch * image.StudPitch));
        List<PixelRegion> components = MaskOperations.FindRegions(mask, image.Width, image.Height, minimumArea);
        List<PixelRegion> regions = RegionSplitter.SplitAll(image, components, ReferenceEquals(mask, image.Foreground))
            .Where(r => r.Area >= minimumArea)
            .ToList();
        var identities = new Identification[regions.Count];
        Parallel.For(0, regions.Count, i =>
        {
            (double longSide, double shortSide) = MeasureSides(regions[i], image.Width);
            identities[i] = _identifier.Identify(image, regions[i], longSide, shortSide, outlined: MaskHoldsOutline);
        });
        var found = new List<DetectedPart>();
        for (int i = 0; i < regions.Count; i++)
        {
            PixelRegion region = regions[i];
            Identification identity = identities[i];
            if (identity.Confidence < Settings.MinimumConfidence)
            {
                continue;
            }

            found.Add(new DetectedPart(
                identity.Part,
                identity.Confidence,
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

    /// <summary>One byte per pixel: 1 where a part is, 0 for the surface; read, never changed (it may be the prepared image's own).</summary>
    private protected abstract byte[] BuildMask(PreparedImage image);

    /// <summary>
    /// Whether the mask holds a part's pixels out to its outline, those mixed with the table included
    /// (they then come off the sides), rather than stopping short of them.
    /// </summary>
    private protected abstract bool MaskHoldsOutline { get; }

    /// <summary>Long and short side of the region's outline, in pixels.</summary>
    private protected abstract (double Long, double Short) MeasureSides(PixelRegion region, int imageWidth);
}
