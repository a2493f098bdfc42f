using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// Edge and contour method: strong colour edges (Sobel, strongest channel) are closed into outlines,
/// everything the photo border cannot reach without crossing an outline is a part, and each part's
/// sides come from the second moments of what its outline encloses. (The minimum-area rectangle round
/// the outline reads parts long: it takes in every stud standing out over the top's edge, the blur round
/// it and any bump where a neighbour's outline touches.) It never compares against the surface colour,
/// so it is blind to lighting gradients but sensitive to hard shadow edges.
/// </summary>
public sealed class EdgeContourModel : RegionModel
{
    public EdgeContourModel(PartIdentifier identifier, DetectorSettings settings)
        : base(identifier, settings)
    {
    }

    public override string Key => "edge-contour";

    public override string Name => "Edge contour";

    public override string Version => "1.0";

    private protected override byte[] BuildMask(PreparedImage image) =>
        // One pixel less than the closed outlines, so that the outline's outer edge pixels go too.
        MaskOperations.Erode(image.EnclosedByEdges(), image.Width, image.Height, 1);

    private protected override bool MaskHoldsOutline => false;

    private protected override (double Long, double Short) MeasureSides(PixelRegion region, int imageWidth) =>
        RegionGeometry.FromMoments(region, imageWidth);
}
