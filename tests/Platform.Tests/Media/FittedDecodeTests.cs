using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Media;

/// <summary>Photos decoded upright by their EXIF orientation and no longer than the size asked for.</summary>
public sealed class FittedDecodeTests
{
    /// <summary>
    /// A 64 x 32 JPEG whose stored picture is red on its left half and blue on its right, with an EXIF orientation
    /// tag of <paramref name="orientation"/> (none for 0).
    /// </summary>
    private static byte[] Photo(int orientation, int width = 64, int height = 32)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = x < width / 2 ? new Color32(230, 20, 20, 255) : new Color32(20, 20, 230, 255);
            }
        }
        byte[] jpeg = Texture2D.CreateFromPixels(width, height, pixels).EncodeToJPG(95);
        if (orientation == 0)
        {
            return jpeg;
        }
        // APP1 "Exif" with a little-endian TIFF header and one IFD entry: 0x0112 (orientation), SHORT, 1 value.
        byte[] tiff = [0x49, 0x49, 0x2A, 0x00, 0x08, 0x00, 0x00, 0x00, 0x01, 0x00, 0x12, 0x01, 0x03, 0x00, 0x01, 0x00, 0x00, 0x00, (byte)orientation, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        byte[] exif = [.. "Exif\0\0"u8, .. tiff];
        int length = exif.Length + 2;
        byte[] segment = [0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. exif];
        return [.. jpeg[..2], .. segment, .. jpeg[2..]];
    }

    private static bool IsRed(Color32 c) => c.R > 150 && c.B < 100;

    private static bool IsBlue(Color32 c) => c.B > 150 && c.R < 100;

    // Where the stored left half (red) ends up: rows run bottom-first, so "top" is the last row.
    [Theory]
    [InlineData(0, 64, 32, "left")]
    [InlineData(1, 64, 32, "left")]
    [InlineData(2, 64, 32, "right")]
    [InlineData(3, 64, 32, "right")]
    [InlineData(6, 32, 64, "top")]
    [InlineData(8, 32, 64, "bottom")]
    public void A_photo_stands_upright_as_its_orientation_tag_says(int orientation, int width, int height, string redSide)
    {
        Texture2D texture = Texture2D.DecodeFitted(Photo(orientation), 2048);

        Assert.Equal((width, height), (texture.Width, texture.Height));
        Color32 left = texture.GetPixel(2, height / 2);
        Color32 right = texture.GetPixel(width - 3, height / 2);
        Color32 top = texture.GetPixel(width / 2, height - 3);
        Color32 bottom = texture.GetPixel(width / 2, 2);
        Color32 red = redSide switch { "left" => left, "right" => right, "top" => top, _ => bottom };
        Color32 blue = redSide switch { "left" => right, "right" => left, "top" => bottom, _ => top };
        Assert.True(IsRed(red), $"red at the {redSide}: {red}");
        Assert.True(IsBlue(blue), $"blue opposite: {blue}");
    }

    [Fact]
    public void A_large_photo_is_decoded_no_longer_than_asked_and_keeps_its_proportions()
    {
        byte[] data = Photo(6, 1200, 800);

        Texture2D texture = Texture2D.DecodeFitted(data, 300);

        Assert.Equal((200, 300), (texture.Width, texture.Height));
        using var folder = new TempFolder();
        Assert.Equal((800, 1200), Texture2D.UprightSize(folder.Write("p.jpg", data)));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void Data_that_is_no_photo_fails_with_a_message(byte[] data)
    {
        var error = Assert.Throws<ImageDecodeException>(() => Texture2D.DecodeFitted(data, 2048));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void A_photo_past_the_pixel_limit_is_refused_before_decoding()
    {
        var error = Assert.Throws<ImageDecodeException>(() => Texture2D.DecodeFitted(Photo(0), 2048, limits: new ImageDecodeLimits(1000, 1 << 20)));
        Assert.Contains("limit", error.Message);
    }
}
