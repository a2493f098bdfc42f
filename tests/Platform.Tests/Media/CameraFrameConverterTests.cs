/*
 * Checks that raw camera frames turn into Color32 pixels with the bottom row first, whatever the
 * source layout. A table of hand-written frames covers packed YUV, planar YUV and RGB orders, with
 * and without row padding, and one theory converts them and compares exactly. JPEG frames get
 * their own test with a tolerance, because the compression is lossy. A last theory feeds buffers
 * that cannot hold the stated picture and expects an ArgumentException.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Platform.Tests.Media;

public sealed class CameraFrameConverterTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    // Video-range YUV of the colours above: white (235, 128, 128), black (16, 128, 128),
    // red (81, 90, 240), blue (41, 240, 110).
    public static TheoryData<string, CameraPixelFormat, int, int, byte[], int, Color32[]> Frames => new()
    {
        // name, format, width, height, bytes as the camera sends them (top row first), pitch, expected pixels bottom row first
        {
            "YUY2: a grey pair over a red pair", CameraPixelFormat.Yuy2, 2, 2,
            [235, 128, 16, 128, /* next row */ 81, 90, 81, 240], 0,
            [Red, Red, White, Black]
        },
        {
            "YUY2 with padded rows and an odd width", CameraPixelFormat.Yuy2, 3, 1,
            [16, 128, 235, 128, 41, 240, 0, 110, /* padding */ 9, 9], 10,
            [Black, White, Blue]
        },
        {
            "UYVY: the same samples in the other order", CameraPixelFormat.Uyvy, 2, 2,
            [128, 235, 128, 16, /* next row */ 90, 81, 240, 81], 0,
            [Red, Red, White, Black]
        },
        {
            "NV12: grey and red blocks, rows told apart by luma", CameraPixelFormat.Nv12, 4, 2,
            [235, 16, 81, 81, /* row 2 */ 16, 235, 81, 81, /* U V per block */ 128, 128, 90, 240], 0,
            [Black, White, Red, Red, White, Black, Red, Red]
        },
        {
            "NV21: V before U", CameraPixelFormat.Nv21, 4, 2,
            [235, 16, 81, 81, /* row 2 */ 16, 235, 81, 81, /* V U per block */ 128, 128, 240, 90], 0,
            [Black, White, Red, Red, White, Black, Red, Red]
        },
        {
            "NV12 with padded rows", CameraPixelFormat.Nv12, 2, 2,
            [41, 41, 0, 0, /* row 2 */ 235, 235, 0, 0, /* U V */ 240, 110, 0, 0], 4,
            [new Color32(226, 226, 255, 255), new Color32(226, 226, 255, 255), Blue, Blue]
        },
        { "RGB24", CameraPixelFormat.Rgb24, 2, 1, [255, 0, 0, 0, 255, 0], 0, [Red, Green] },
        { "BGR24", CameraPixelFormat.Bgr24, 2, 1, [0, 0, 255, 0, 255, 0], 0, [Red, Green] },
        { "RGBA keeps its alpha", CameraPixelFormat.Rgba32, 2, 1, [255, 0, 0, 255, 0, 255, 0, 128], 0, [Red, Green with { A = 128 }] },
        { "BGRA keeps its alpha", CameraPixelFormat.Bgra32, 2, 1, [0, 0, 255, 255, 0, 255, 0, 128], 0, [Red, Green with { A = 128 }] },
        { "BGRX ignores the fourth byte", CameraPixelFormat.Bgrx32, 2, 1, [0, 0, 255, 7, 0, 255, 0, 7], 0, [Red, Green] },
        { "RGB24 rows swap top for bottom", CameraPixelFormat.Rgb24, 1, 2, [255, 0, 0, 0, 0, 255], 0, [Blue, Red] },
    };

    /// <summary>
    /// A pitch of 0 stands for rows packed without padding. In the odd-width YUY2 case three pixels
    /// still take two pairs, 8 bytes, so a pitch of 10 leaves 2 padding bytes, and the second luma
    /// of the last pair is dropped. In the padded NV12 case luma 235 meets blue chroma (240, 110):
    /// red and green come to about 226 and blue is clamped to 255.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_becomes_the_pixels_the_camera_saw_with_the_bottom_row_first(string name, CameraPixelFormat format, int width, int height, byte[] data, int pitch, Color32[] expected)
    {
        var pixels = new Color32[width * height];
        CameraFrameConverter.Convert(format, width, height, data, pitch, pixels);
        // Color32[] is compared element by element; the message names the case and lists the
        // pixels, since the arrays alone would not tell which frame failed.
        Assert.True(expected.SequenceEqual(pixels), $"{name}: got {string.Join(", ", pixels)}");
    }

    [Fact]
    public void A_jpeg_frame_is_decoded()
    {
        // One flat colour keeps the check independent of row order and of blurring at colour
        // edges.
        var red = new Color32[8 * 8];
        Array.Fill(red, Red);
        using Texture2D source = Texture2D.CreateFromPixels(8, 8, red, mipChain: false);
        byte[] jpeg = source.EncodeToJPG(100);

        var pixels = new Color32[8 * 8];
        // A compressed frame has no rows to step through, so the whole byte count is passed as the
        // pitch.
        CameraFrameConverter.Convert(CameraPixelFormat.Mjpeg, 8, 8, jpeg, jpeg.Length, pixels);

        // Even at quality 100 the colour conversion and rounding can shift a channel, hence limits
        // in place of exact red.
        Assert.All(pixels, p => Assert.True(p.R > 240 && p.G < 16 && p.B < 16, p.ToString()));
    }

    /// <summary>
    /// YUY2 at 4 x 2 needs 4 * 2 * 2 = 16 bytes and gets 15. NV12 at 4 x 4 needs 16 luma and 8
    /// chroma bytes and gets 7 of the latter. RGB24 at 2 x 2 has its full 12 bytes, but a pitch of
    /// 5 is less than the 6 bytes of one row.
    /// </summary>
    public static TheoryData<CameraPixelFormat, int, int, int, int> ShortFrames => new()
    {
        // format, width, height, bytes given, pitch
        { CameraPixelFormat.Yuy2, 4, 2, 15, 0 },
        { CameraPixelFormat.Nv12, 4, 4, 16 + 7, 0 },
        { CameraPixelFormat.Rgb24, 2, 2, 12, 5 },
    };

    [Theory]
    [MemberData(nameof(ShortFrames))]
    public void A_frame_too_short_for_its_size_is_refused_instead_of_read_past_its_end(CameraPixelFormat format, int width, int height, int length, int pitch)
    {
        var pixels = new Color32[width * height];
        // The bytes are all zero because only the length and pitch matter to this check.
        Assert.Throws<ArgumentException>(() => CameraFrameConverter.Convert(format, width, height, new byte[length], pitch, pixels));
    }
}
