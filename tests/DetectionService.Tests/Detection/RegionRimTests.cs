using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Detection;

/// <summary>How far a region's outline lies outside its part, read from the pixels mixed with the table along it.</summary>
public sealed class RegionRimTests
{
    private const int Width = 160;
    private const int Height = 120;

    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    private static readonly byte[] s_table = [205, 198, 186];

    /// <summary>
    /// A part's colour, and the share of it each ring of pixels round a 60 x 30 pixel top holds, outermost
    /// first (the region takes in every ring): the rim is the part missing from those rings per edge.
    /// </summary>
    public static TheoryData<string, byte[], double[], double, double> Outlines => new()
    {
        { "a sharp edge", [190, 40, 35], [], 0, 0.05 },
        { "one ring half the part", [190, 40, 35], [0.5], 0.4, 0.6 },
        { "two rings of a soft edge", [30, 60, 150], [0.25, 0.75], 0.85, 1.15 },
        { "a dark part's soft edge", [35, 35, 38], [0.3, 0.8], 0.75, 1.05 },
        { "a part the colour of the table", [200, 196, 188], [0.5], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void The_rim_is_the_share_of_the_part_the_outline_rings_miss(string name, byte[] part, double[] rings, double least, double most)
    {
        const int Left = 50;
        const int Top = 45;
        const int Long = 60;
        const int Short = 30;
        int pad = rings.Length;
        var rgb = new byte[Width * Height * 3];
        var pixels = new List<int>();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // How many rings out from the top this pixel lies: 0 inside it, 1 on the innermost ring.
                int outside = Math.Max(Math.Max(Left - x, x - (Left + Long - 1)), Math.Max(Top - y, y - (Top + Short - 1)));
                double share = outside <= 0 ? 1 : outside <= pad ? rings[pad - outside] : 0;
                if (share > 0)
                {
                    pixels.Add(y * Width + x);
                }

                for (int c = 0; c < 3; c++)
                {
                    rgb[3 * (y * Width + x) + c] = (byte)Math.Round(share * part[c] + (1 - share) * s_table[c]);
                }
            }
        }

        PreparedImage image = s_detector.Prepare(new AnalysisImage(Width, Height, rgb, Width, Height));
        var region = new PixelRegion([.. pixels], Width);
        (double longSide, double shortSide) = RegionGeometry.FromMoments(region, Width);

        double rim = RegionRim.Width(image, region, longSide, shortSide);

        Assert.True(rim >= least && rim <= most, $"{name}: a rim of {rim:F2} px");
    }
}
