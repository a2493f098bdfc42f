using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// Colour segmentation: a pixel is part of a part when its colour differs from the estimated surface
/// colour at that spot, unless it only looks like the surface in shade (a shadow darkens every channel
/// by the same factor) and no sharp outline closes around it. Sides come from the region's second moments.
/// </summary>
public sealed class ColourSegmentationModel : RegionModel
{
    public ColourSegmentationModel(PartIdentifier identifier, DetectorSettings settings)
        : base(identifier, settings)
    {
    }

    public override string Key => "colour-segmentation";

    public override string Name => "Colour segmentation";

    public override string Version => "1.0";

    private protected override byte[] BuildMask(PreparedImage image) => image.Foreground;

    private protected override bool MaskHoldsOutline => true;

    private protected override (double Long, double Short) MeasureSides(PixelRegion region, int imageWidth) =>
        RegionGeometry.FromMoments(region, imageWidth);
}
