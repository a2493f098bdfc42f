/*
 * Checks the texture class from file bytes to drawing: decoding, encoding, pixel access, mipmaps,
 * sampling options and disposal. Generated images with known pixels go in, and the results are
 * read back through the pixel array, single pixels or the Skia image. Row order runs through many
 * of the tests: texture row 0 is the bottom of the picture, while Skia's row 0 is the top.
 * Decoding failures are checked through both the throwing and the Try form, which must agree.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using SkiaSharp;

namespace KitLens.Platform.Tests.Media;

public sealed class Texture2DTests
{
    [Fact]
    public void Decoded_pixels_run_from_the_bottom_row_up()
    {
        using Texture2D texture = Texture2D.Decode(TestImages.MarkedPng(4, 3));

        Assert.Equal((4, 3), (texture.Width, texture.Height));
        Color32[] pixels = texture.GetPixels32();
        Assert.Equal(12, pixels.Length);
        // Index = row × width + column, row 0 at the bottom: the image's bottom row is blue.
        Assert.Equal(TestImages.Blue, pixels[0]);
        Assert.Equal(TestImages.Blue, pixels[3]);
        Assert.Equal(TestImages.Green, pixels[4]);
        // Index 11 is the top-right pixel. The top-left one cannot show the red row, because the
        // generator overwrites it.
        Assert.Equal(TestImages.Red, pixels[(2 * 4) + 3]);
        // The image's top-left pixel is the first of the last row, alpha kept unpremultiplied.
        Assert.Equal(new Color32(255, 255, 255, 128), pixels[2 * 4]);
        Assert.Equal(pixels[2 * 4], texture.GetPixel(0, 2));
    }

    [Fact]
    public void A_jpeg_decodes_to_its_full_size_with_the_dark_top_in_the_last_row()
    {
        using Texture2D texture = Texture2D.Decode(TestImages.GradientJpeg(64, 48));

        Assert.Equal((64, 48), (texture.Width, texture.Height));
        // The gradient runs from 0 at the top to 255 at the bottom; the margins of 20 leave room
        // for JPEG loss.
        Assert.True(texture.GetPixel(10, 47).R < 20, "top of the image (last row) is dark");
        Assert.True(texture.GetPixel(10, 0).R > 235, "bottom of the image (row 0) is bright");
        // JPEG stores no alpha, so decoded pixels must come out opaque.
        Assert.Equal(255, texture.GetPixel(10, 0).A);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        byte[] png = TestImages.MarkedPng(64, 64);
        byte[] jpeg = TestImages.GradientJpeg(256, 256);
        // The fixed seed keeps the noise identical between runs.
        var random = new Random(7);
        byte[] noise = new byte[4096];
        random.NextBytes(noise);
        byte[] corruptJpeg = (byte[])jpeg.Clone();
        // Keeps the first 200 bytes and the last two, so the data still starts as a JPEG and ends
        // with its end marker. The length is unchanged too, which makes the damage count as
        // corrupt and not as truncated.
        for (int i = 200; i < corruptJpeg.Length - 2; i++)
        {
            corruptJpeg[i] = 0xFF;
        }
        // The third value is a word the error message must contain. The 20 bytes of "png header
        // only" are the 8-byte signature, the chunk length and type, and the width, so the cut
        // falls before the height.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "noise", noise, "not an image" },
            { "truncated png", png[..(png.Length / 2)], "truncated" },
            { "truncated jpeg", jpeg[..(jpeg.Length / 2)], "truncated" },
            { "png header only", png[..20], "truncated" },
            { "corrupt jpeg body", corruptJpeg, "corrupt" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_a_message_and_never_give_half_an_image(string name, byte[] data, string expected)
    {
        ImageDecodeException error = Assert.Throws<ImageDecodeException>(() => Texture2D.Decode(data));
        Assert.Contains(expected, error.Message, StringComparison.OrdinalIgnoreCase);

        using var texture = new Texture2D(2, 2);
        // A marked pixel in a texture of another size shows whether a failed load replaced or
        // partly overwrote the old content.
        texture.SetPixel(1, 1, TestImages.Red);
        Assert.False(texture.TryLoadImage(data, out string message), name);
        Assert.Equal(error.Message, message);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(TestImages.Red, texture.GetPixel(1, 1));
    }

    [Fact]
    public void A_header_claiming_a_huge_image_is_refused_before_decoding()
    {
        // 60,000 * 60,000 is 3.6 billion pixels, more than an int can count, while the file itself
        // is tiny. Only the size claimed in the header can trigger this refusal.
        byte[] bomb = TestImages.PngClaimingSize(60_000, 60_000);

        ImageDecodeException error = Assert.Throws<ImageDecodeException>(() => Texture2D.Decode(bomb));

        Assert.Equal("Image of 60000 x 60000 pixels is larger than the limit of 120000000 pixels.", error.Message);
    }

    [Theory]
    [InlineData(100, long.MaxValue, "larger than the limit of 100 pixels")]
    [InlineData(long.MaxValue, 100, "larger than the limit of 100 bytes")]
    public void Decode_limits_are_settings(long maxPixels, long maxBytes, string expected)
    {
        byte[] png = TestImages.MarkedPng(20, 20);
        // The picture has 20 * 20 = 400 pixels, and one limit is left at long.MaxValue so that the
        // other alone causes the failure.
        var limits = new ImageDecodeLimits(maxPixels, maxBytes);

        ImageDecodeException error = Assert.Throws<ImageDecodeException>(() => Texture2D.Decode(png, limits: limits));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        using Texture2D accepted = Texture2D.Decode(png, limits: new ImageDecodeLimits(400, png.Length));
        // Limits equal to the exact pixel and byte counts still pass, so both bounds are
        // inclusive.
        Assert.Equal(20, accepted.Width);
    }

    [Fact]
    public void Png_encoding_round_trips_every_channel_including_alpha()
    {
        var pixels = new Color32[5 * 3];
        for (int i = 0; i < pixels.Length; i++)
        {
            // The channels step by different amounts, so swapped channels would show. i ends at
            // 14, where the products stay within a byte, and alpha falls only to 101, so no pixel
            // is fully transparent and its colour has to survive.
            pixels[i] = new Color32((byte)(i * 17), (byte)(255 - (i * 13)), (byte)(i * 7), (byte)(255 - (i * 11)));
        }
        using var texture = new Texture2D(5, 3, mipChain: false);
        texture.SetPixels32(pixels);

        using Texture2D decoded = Texture2D.Decode(texture.EncodeToPNG());

        Assert.Equal(pixels, decoded.GetPixels32());
    }

    [Fact]
    public void The_drawing_image_is_top_first_and_follows_uploads_only()
    {
        using var texture = new Texture2D(2, 2, mipChain: false);
        // Bottom-left in the texture, which is why the image is read at (0, 1) below.
        texture.SetPixel(0, 0, TestImages.Red);
        texture.Apply();

        SKImage first = texture.GetSkImage();
        Assert.Equal(SKColors.Red, ReadPixel(first, 0, 1));
        // With no Apply in between, the same image object is handed out again.
        Assert.Same(first, texture.GetSkImage());

        texture.SetPixel(1, 1, TestImages.Blue);
        // Leaving the mipmaps alone must still count as an upload and lead to a new image. Texture
        // pixel (1, 1) then appears at (1, 0), in the top row.
        texture.Apply(updateMipmaps: false);
        SKImage second = texture.GetSkImage();
        Assert.NotSame(first, second);
        Assert.Equal(SKColors.Blue, ReadPixel(second, 1, 0));
    }

    [Fact]
    public void Pixel_access_checks_sizes_and_bounds()
    {
        using var texture = new Texture2D(3, 2);

        // The 3 x 2 texture needs 6 pixels and gets 5; column 3 is the first past the edge. Below,
        // a 2 x 2 texture needs 4 pixels and gets 3.
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(0, -1, TestImages.Red));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 5));
        Assert.Throws<ArgumentException>(() => Texture2D.CreateFromPixels(2, 2, new Color32[3]));
    }

    [Fact]
    public void The_pixel_span_is_the_texture_itself_and_get_pixels_is_a_copy()
    {
        using var texture = new Texture2D(2, 1);
        Color32[] copy = texture.GetPixels32();
        copy[0] = TestImages.Red;
        // Writing to the copy leaves the texture at its starting value, which is default for a new
        // texture.
        Assert.Equal(default, texture.GetPixel(0, 0));

        // A write through the span shows in GetPixel at once, without SetPixels32 or Apply.
        texture.GetPixelSpan()[1] = TestImages.Blue;
        Assert.Equal(TestImages.Blue, texture.GetPixel(1, 0));
    }

    /// <summary>
    /// Halving the longer side from 1024 down to 1 gives 11 levels. A 1 x 1 texture has a single
    /// level even with the flag on, so HasMipmaps follows the flag and not the count.
    /// </summary>
    [Theory]
    [InlineData(true, 1024, 512, 11)]
    [InlineData(true, 1, 1, 1)]
    [InlineData(false, 1024, 512, 1)]
    public void Mipmap_levels_follow_the_mip_chain_flag(bool mipChain, int width, int height, int levels)
    {
        using var texture = new Texture2D(width, height, mipChain);

        Assert.Equal(mipChain, texture.HasMipmaps);
        Assert.Equal(levels, texture.MipmapCount);
    }

    /// <summary>
    /// Mipmap sampling needs both a mip chain and a filter that uses it: Point ignores the chain,
    /// and Bilinear without one falls back to None.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.Point, true, SKFilterMode.Nearest, SKMipmapMode.None)]
    [InlineData(FilterMode.Bilinear, false, SKFilterMode.Linear, SKMipmapMode.None)]
    [InlineData(FilterMode.Bilinear, true, SKFilterMode.Linear, SKMipmapMode.Nearest)]
    [InlineData(FilterMode.Trilinear, true, SKFilterMode.Linear, SKMipmapMode.Linear)]
    public void Filter_modes_map_to_skia_sampling(FilterMode mode, bool mipChain, SKFilterMode filter, SKMipmapMode mipmap)
    {
        using var texture = new Texture2D(4, 4, mipChain) { FilterMode = mode, WrapMode = TextureWrapMode.Clamp };

        SKSamplingOptions sampling = texture.GetSamplingOptions();

        Assert.Equal(filter, sampling.Filter);
        Assert.Equal(mipmap, sampling.Mipmap);
        Assert.Equal(SKShaderTileMode.Clamp, texture.GetTileMode());
    }

    [Fact]
    public void A_disposed_texture_refuses_use()
    {
        var texture = new Texture2D(2, 2);
        texture.Dispose();
        // A second Dispose must pass quietly; only later use throws.
        texture.Dispose();

        Assert.Throws<ObjectDisposedException>(() => texture.GetPixels32());
        Assert.Throws<ObjectDisposedException>(() => texture.GetSkImage());
    }

    /// <summary>
    /// Copies the image into a bitmap to reach single pixels; y counts from the top here.
    /// </summary>
    private static SKColor ReadPixel(SKImage image, int x, int y)
    {
        using SKBitmap bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }
}
