using System.Text;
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

        ImageRejectedException refused = Assert.Throws<ImageRejectedException>(() => ImageDecoder.Decode(png, 4999));
        AnalysisImage image = ImageDecoder.Decode(png, 5000);

        Assert.Equal(ImageRejection.TooManyPixels, refused.Reason);
        Assert.All(image.Rgb, b => Assert.Equal(255, b));
    }

    [Fact]
    public void A_truncated_jpeg_is_refused_as_corrupt()
    {
        byte[] jpeg = TestPhotos.Scene(3, 800, 600).Jpeg;

        ImageRejectedException refused = Assert.Throws<ImageRejectedException>(() => ImageDecoder.Decode(jpeg[..(jpeg.Length * 2 / 3)], long.MaxValue));

        Assert.Equal(ImageRejection.Corrupt, refused.Reason);
    }
}
