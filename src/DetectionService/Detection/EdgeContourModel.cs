using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// Edge and contour method: strong colour edges (Sobel, strongest channel) are closed into outlines,
/// everything the photo border cannot reach without crossing an outline is a part, and each part's
/// sides come from the minimum-area rectangle around its contour. It never compares against the
/// surface colour, so it is blind to lighting gradients but sensitive to hard shadow edges.
/// </summary>
public sealed class EdgeContourModel : RegionModel
{
    public EdgeContourModel(PartCatalogue catalogue, DetectorSettings settings)
        : base(catalogue, settings)
    {
    }

    public override string Key => "edge-contour";

    public override string Name => "Edge contour";

    public override string Version => "1.0";

    private protected override byte[] BuildMask(PreparedImage image)
    {
        int w = image.Width;
        int h = image.Height;
        byte[] rgb = image.Smoothed;
        var edges = new byte[w * h];
        float threshold = (float)Settings.EdgeThreshold;
        for (int y = 1; y < h - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                int i = y * w + x;
                float strongest = 0;
                for (int c = 0; c < 3; c++)
                {
                    int up = (i - w) * 3 + c;
                    int mid = i * 3 + c;
                    int down = (i + w) * 3 + c;
                    int gx = rgb[up + 3] + 2 * rgb[mid + 3] + rgb[down + 3] - rgb[up - 3] - 2 * rgb[mid - 3] - rgb[down - 3];
                    int gy = rgb[down - 3] + 2 * rgb[down] + rgb[down + 3] - rgb[up - 3] - 2 * rgb[up] - rgb[up + 3];
                    float magnitude = MathF.Sqrt(gx * gx + gy * gy) / 4;
                    strongest = Math.Max(strongest, magnitude);
                }

                if (strongest > threshold)
                {
                    edges[i] = 1;
                }
            }
        }

        int close = Math.Max(1, (int)Math.Round(image.StudPitch / 14));
        byte[] closed = MaskOperations.Dilate(edges, w, h, close);
        MaskOperations.FillHoles(closed, w, h);

        // Undo the dilation, then one more pixel so that the outline's outer edge pixels go too.
        return MaskOperations.Erode(closed, w, h, close + 1);
    }

    private protected override (double Long, double Short) MeasureSides(PixelRegion region, int imageWidth) =>
        RegionGeometry.FromContour(region, imageWidth);
}
