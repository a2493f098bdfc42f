using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Detection;

/// <summary>What the preparation keeps once per photo, checked against the same worked out afresh.</summary>
public sealed class PreparedImageTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    /// <summary>Tables as (part, x, y, angle) in pitches from the photo's centre, and the view's tilt.</summary>
    public static TheoryData<string, string, double> Tables => new()
    {
        { "parts lying apart", "brick_2x4_red -8 -5 10; plate_2x3_blue 7 4 80; tile_1x2_white -6 6 0", 0 },
        { "a heap of touching parts of two colours", "brick_1x4_red 0 0 0; brick_1x2_yellow 2.5 0 0; brick_2x3_dark_red -12 -8 30", 0 },
        { "touching parts of one colour, tilted", "brick_2x4_white 0 0 20; brick_2x4_white 0.7 1.9 20; plate_2x2_green 10 7 0", 0.3 },
        { "three colours side by side, tilted with sides", "brick_1x4_yellow 0 0 60; plate_2x4_black 0 1.5 60; brick_1x3_sand_green -0.5 3 60; brick_2x3_dark_red -13 -9 10", 0.25 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_kept_luminance_and_split_are_what_the_pixels_and_pitch_give(string table, string parts, double tilt)
    {
        Scene scene = TableScenes.Layout(36, tilt, [.. parts.Split("; ").Select(Placed)]) with { Focal = tilt > 0 ? 1500 : 0, SideShade = 0.6 };
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        for (int i = 0; i < image.Width * image.Height; i++)
        {
            image.Balanced(i, out float r, out float g, out float b);
            float luminance = 0.299f * r + 0.587f * g + 0.114f * b;
            Assert.True(luminance == image.BalancedLuminance(i), $"{table}: pixel {i} kept {image.BalancedLuminance(i)}, its colour gives {luminance}");
        }

        Assert.NotEmpty(image.ForegroundRegions);
        foreach (PixelRegion region in image.ForegroundRegions)
        {
            List<PixelRegion> fresh = RegionSplitter.Split(image, region);
            Assert.Equal(fresh.Select(p => p.Pixels), image.PartsOfForegroundRegion(region).Select(p => p.Pixels));
        }
    }

    /// <summary>
    /// A region split again at a moved pitch reads its colours once: the reading kept is found by the
    /// region's pixels in their order (which the split's results follow), not by the region object,
    /// and not for the same pixels in another order.
    /// </summary>
    [Fact]
    public void Colour_readings_are_found_again_by_the_same_pixels_in_the_same_order()
    {
        Scene scene = TableScenes.Layout(36, 0, [Placed("brick_1x4_red 0 0 0"), Placed("brick_1x2_yellow 2.5 0 0")]);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);
        PixelRegion heap = image.ForegroundRegions.MaxBy(r => r.Area)!;
        var readings = new RegionSplitter.ColourReadings();

        RegionSplitter.ColourReading first = readings.Of(image, heap);

        Assert.Same(first, readings.Of(image, new PixelRegion([.. heap.Pixels], image.Width)));
        Assert.NotSame(first, readings.Of(image, new PixelRegion([.. heap.Pixels.Reverse()], image.Width)));
        Assert.NotSame(first, readings.Of(image, new PixelRegion(heap.Pixels[1..], image.Width)));
    }

    /// <summary>
    /// Edges are thinned along the gradient's direction, folded to the nearest of four; every gradient
    /// a 3 x 3 Sobel of 8-bit channels can give falls in the sector its angle lies in.
    /// </summary>
    [Fact]
    public void Every_sobel_gradient_falls_in_the_sector_of_its_angle()
    {
        const int Largest = 4 * 255;
        int wrong = 0;
        string? first = null;
        for (int gx = -Largest; gx <= Largest; gx++)
        {
            for (int gy = -Largest; gy <= Largest; gy++)
            {
                double angle = Math.Atan2(gy, gx) * 180 / Math.PI;
                angle = angle < 0 ? angle + 180 : angle;
                int sector = angle < 22.5 || angle >= 157.5 ? 0 : angle < 67.5 ? 1 : angle < 112.5 ? 2 : 3;
                int octant = PreparedImage.Octant(gx, gy);
                if (octant != sector)
                {
                    wrong++;
                    first ??= $"({gx}, {gy}) at {angle:F4} degrees gave {octant}, not {sector}";
                }
            }
        }

        Assert.True(wrong == 0, $"{wrong} gradients in the wrong sector, first {first}");
    }

    private static (string Name, double X, double Y, double Angle) Placed(string part)
    {
        string[] f = part.Split(' ');
        return (f[0], double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture));
    }
}
