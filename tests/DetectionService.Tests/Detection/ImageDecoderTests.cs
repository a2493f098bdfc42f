/*
 * Checks how ImageDecoder tells formats apart, decodes photos for analysis and judges their cost
 * from a header. Sniff is given raw bytes, Decode yields an AnalysisImage with both its reduced
 * and its original size, and Inspect reports scans and memory. Refusals arrive as
 * ImageRejectedException, and the tests compare its Reason so that one kind of refusal can't pass
 * for another. Samples are made in memory by TestPhotos and CraftedImages.
 */
using System.Text;
using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Detection;

public sealed class ImageDecoderTests
{
    public static TheoryData<string, ImageFormat> Signatures => new()
    {
        { "jpeg", ImageFormat.Jpeg },
        { "png", ImageFormat.Png },
        { "text", ImageFormat.Unknown },
        { "empty", ImageFormat.Unknown },
        { "gif", ImageFormat.Unknown },
        { "png signature cut short", ImageFormat.Unknown },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void Formats_are_told_by_content(string sample, ImageFormat expected)
    {
        // The names are only keys into this switch. A new row in Signatures needs its own arm, or
        // it falls through to the last one and is tested as a cut PNG. That one keeps 5 of the
        // signature's 8 bytes.
        byte[] bytes = sample switch
        {
            "jpeg" => TestPhotos.Plain(8, 8, SKEncodedImageFormat.Jpeg),
            "png" => TestPhotos.Plain(8, 8, SKEncodedImageFormat.Png),
            "text" => Encoding.UTF8.GetBytes("hello.jpg"),
            "empty" => [],
            "gif" => Encoding.ASCII.GetBytes("GIF89a......"),
            _ => TestPhotos.Plain(8, 8, SKEncodedImageFormat.Png)[..5],
        };

        Assert.Equal(expected, ImageDecoder.Sniff(bytes));
    }

    /// <summary>
    /// Both sides shrink by the same factor: 4000 x 3000 to a quarter, 1600 x 1200 to a half, while
    /// 640 x 480 stays whole. The last row shows that a portrait photo is treated like a landscape
    /// one.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1000, 750)]
    [InlineData(1600, 1200, 800, 600)]
    [InlineData(640, 480, 640, 480)]
    [InlineData(3000, 4000, 750, 1000)]
    public void Large_jpegs_are_decoded_at_a_reduced_scale_keeping_the_original_size(int width, int height, int analysisWidth, int analysisHeight)
    {
        AnalysisImage image = ImageDecoder.Decode(TestPhotos.Plain(width, height, SKEncodedImageFormat.Jpeg), long.MaxValue);

        Assert.Equal((analysisWidth, analysisHeight), (image.Width, image.Height));
        Assert.Equal((width, height), (image.OriginalWidth, image.OriginalHeight));
    }

    [Fact]
    public void Pixel_limit_is_checked_from_the_header_and_transparency_counts_as_white()
    {
        byte[] png = TestPhotos.Plain(100, 50, SKEncodedImageFormat.Png, SKColors.Transparent);

        // The photo has 100 x 50 = 5000 pixels, so a limit of 4999 refuses it and 5000 lets it
        // through: the limit itself is allowed.
        ImageRejectedException refused = Assert.Throws<ImageRejectedException>(() => ImageDecoder.Decode(png, 4999));
        AnalysisImage image = ImageDecoder.Decode(png, 5000);

        Assert.Equal(ImageRejection.TooManyPixels, refused.Reason);
        Assert.All(image.Rgb, b => Assert.Equal(255, b));
    }

    [Fact]
    public void A_truncated_jpeg_is_refused_as_corrupt()
    {
        // Keeping the first two thirds leaves the start of the file intact, so the refusal must
        // come from the missing end. The pixel limit is lifted to rule out that reason.
        byte[] jpeg = TestPhotos.Scene(3, 800, 600).Jpeg;

        ImageRejectedException refused = Assert.Throws<ImageRejectedException>(() => ImageDecoder.Decode(jpeg[..(jpeg.Length * 2 / 3)], long.MaxValue));

        Assert.Equal(ImageRejection.Corrupt, refused.Reason);
    }

    // Where the stored photo's top-left (red) and top-right (blue) corners are seen once the photo is upright.
    public static TheoryData<int, string, string> Orientations => new()
    {
        { 1, "top-left", "top-right" },
        { 2, "top-right", "top-left" },
        { 3, "bottom-right", "bottom-left" },
        { 4, "bottom-left", "bottom-right" },
        { 5, "top-left", "bottom-left" },
        { 6, "top-right", "bottom-right" },
        { 7, "bottom-right", "top-right" },
        { 8, "bottom-left", "top-left" },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_exif_orientation_is_applied_so_the_analysis_image_is_upright(int orientation, string red, string blue)
    {
        // Unequal sides make a swap of width and height visible. Two marks are needed because one
        // can't tell a turn from a mirroring: orientations 1 and 5 both put red at the top left,
        // and only blue differs.
        using var bitmap = new SKBitmap(64, 32);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Gray);
            canvas.DrawRect(0, 0, 16, 16, new SKPaint { Color = SKColors.Red });
            canvas.DrawRect(48, 0, 16, 16, new SKPaint { Color = SKColors.Blue });
        }

        byte[] jpeg = CraftedImages.WithExifOrientation(bitmap.Encode(SKEncodedImageFormat.Jpeg, 95).ToArray(), orientation);

        AnalysisImage image = ImageDecoder.Decode(jpeg, long.MaxValue);

        // Orientations 5 to 8 exchange the axes, so 64 x 32 becomes 32 x 64. The original size is
        // expected upright too, not as stored.
        bool turned = orientation >= 5;
        Assert.Equal(turned ? (32, 64) : (64, 32), (image.Width, image.Height));
        Assert.Equal((image.Width, image.Height), (image.OriginalWidth, image.OriginalHeight));
        Assert.Equal("red", ColourAt(image, red));
        Assert.Equal("blue", ColourAt(image, blue));
    }

    [Fact]
    public void Headers_report_scans_and_the_memory_a_progressive_decode_needs()
    {
        ImageHeader progressive = ImageDecoder.Inspect(CraftedImages.Jpeg(4000, 3000, progressive: true, scans: 7, complete: false), ImageLimits.None);
        ImageHeader baseline = ImageDecoder.Inspect(CraftedImages.Jpeg(4000, 3000, progressive: false, complete: false), ImageLimits.None);
        // Nine scans against a limit of eight; the pixel limit is out of the way, so the scans
        // alone cause the refusal.
        ImageRejectedException refused = Assert.Throws<ImageRejectedException>(
            () => ImageDecoder.Inspect(CraftedImages.Jpeg(400, 300, progressive: true, scans: 9), new ImageLimits(long.MaxValue, 8)));

        Assert.Equal((true, 7), (progressive.Progressive, progressive.Scans));
        Assert.Equal((false, 1), (baseline.Progressive, baseline.Scans));

        // Three full-resolution components of 500 x 375 blocks, 128 bytes each, beside the 1000 x 750 output.
        Assert.Equal(3L * 500 * 375 * 128 + 1000 * 750 * 4, progressive.DecodeBytes);
        // A baseline photo is charged for the output only: 3,000,000 bytes, against 75,000,000 for
        // the progressive one of the same size.
        Assert.Equal(1000 * 750 * 4, baseline.DecodeBytes);
        Assert.Equal(ImageRejection.TooMuchWork, refused.Reason);
    }

    private static string ColourAt(AnalysisImage image, string corner)
    {
        // Samples 4 pixels in from the edges, well inside the 16-pixel mark and away from its
        // blurred border.
        int x = corner.EndsWith("left", StringComparison.Ordinal) ? 4 : image.Width - 5;
        int y = corner.StartsWith("top", StringComparison.Ordinal) ? 4 : image.Height - 5;
        // Three bytes a pixel, row by row: the top right of a 64-wide image is x = 59, y = 4, so
        // (4 * 64 + 59) * 3 = 945.
        int o = (y * image.Width + x) * 3;
        (byte r, byte g, byte b) = (image.Rgb[o], image.Rgb[o + 1], image.Rgb[o + 2]);
        // The thresholds leave room for JPEG loss. Any other colour is returned as its values, so
        // a failed comparison shows what was there.
        return r > 180 && g < 80 && b < 80 ? "red" : b > 180 && r < 80 && g < 80 ? "blue" : $"rgb({r},{g},{b})";
    }
}
