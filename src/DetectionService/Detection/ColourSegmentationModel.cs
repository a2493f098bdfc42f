using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// Colour segmentation: a pixel is part of a part when its colour differs from the estimated surface
/// colour at that spot, unless it only looks like the surface in shade (a shadow darkens every channel
/// by the same factor). Sides come from the region's second moments.
/// </summary>
public sealed class ColourSegmentationModel : RegionModel
{
    public ColourSegmentationModel(PartCatalogue catalogue, DetectorSettings settings)
        : base(catalogue, settings)
    {
    }

    public override string Key => "colour-segmentation";

    public override string Name => "Colour segmentation";

    public override string Version => "1.0";

    private protected override byte[] BuildMask(PreparedImage image)
    {
        int w = image.Width;
        int h = image.Height;
        var mask = new byte[w * h];
        float threshold = (float)Settings.ColourDeviation;
        for (int i = 0; i < mask.Length; i++)
        {
            image.Ratio(i, out float r, out float g, out float b);
            float deviation = Math.Max(Math.Abs(r - 1), Math.Max(Math.Abs(g - 1), Math.Abs(b - 1)));
            if (deviation <= threshold)
            {
                continue;
            }

            float mean = (r + g + b) / 3;
            float spread = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            bool shadow = mean > 0.42f && mean < 0.97f && spread < 0.085f * (mean + 0.3f);
            if (!shadow)
            {
                mask[i] = 1;
            }
        }

        // Opening drops speckle noise; filling closes the shaded stud rims of pale parts.
        mask = MaskOperations.Dilate(MaskOperations.Erode(mask, w, h, 1), w, h, 1);
        MaskOperations.FillHoles(mask, w, h);
        return mask;
    }

    private protected override (double Long, double Short) MeasureSides(PixelRegion region, int imageWidth) =>
        RegionGeometry.FromMoments(region, imageWidth);
}
