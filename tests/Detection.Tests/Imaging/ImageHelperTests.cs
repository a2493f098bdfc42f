/*
 * Tests the image helpers that turn, crop and resample textures, and the file hash next to them.
 * Small hand-made pixel arrays are used where the expected result can be worked out, and Noise
 * supplies irregular ones where a misplaced pixel must show. Pixel arrays run row by row from the
 * bottom left, so the index of a pixel is y * width + x; the expected values below rely on that.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Imaging;

public sealed class ImageHelperTests
{
    private static readonly Color32 A = new(255, 0, 0, 255);
    private static readonly Color32 B = new(0, 0, 255, 255);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quarter_turn_of_two_pixels_stacks_them(bool clockwise)
    {
        // A is on the left and B on the right. Turning clockwise carries the left end to the top,
        // so B lies at the bottom and comes first; the other way round A does.
        Texture2D source = Texture2D.CreateFromPixels(2, 1, [A, B]);
        Texture2D turned = Helper.rotateTexture(source, clockwise);
        Assert.Equal((1, 2), (turned.Width, turned.Height));
        Color32[] pixels = turned.GetPixels32();
        // Rows run bottom first: index 0 is the bottom row.
        Assert.Equal(clockwise ? [B, A] : new[] { A, B }, pixels);
        // The turn must build a new texture and leave the source's pixels as they were.
        Assert.Equal([A, B], source.GetPixels32());
    }

    [Fact]
    public void Four_turns_either_way_give_back_the_source()
    {
        Texture2D source = Noise(5, 3, 7);
        Texture2D cw = source;
        Texture2D mixed = source;
        for (int i = 0; i < 4; i++)
        {
            cw = Helper.rotateTexture(cw, true);
            // Two clockwise turns followed by two the other way must cancel out. The 5 x 3 shape
            // also makes a turn that forgets to swap width and height visible.
            mixed = Helper.rotateTexture(mixed, i < 2);
        }
        Assert.Equal(source.GetPixels32(), cw.GetPixels32());
        Assert.Equal(source.GetPixels32(), mixed.GetPixels32());
        Assert.Equal((5, 3), (cw.Width, cw.Height));
    }

    [Theory]
    [InlineData(PhotoOrientation.Up, 4, 3)]
    [InlineData(PhotoOrientation.Down, 4, 3)]
    [InlineData(PhotoOrientation.Left, 3, 4)]
    [InlineData(PhotoOrientation.Right, 3, 4)]
    [InlineData(PhotoOrientation.UpMirrored, 4, 3)]
    [InlineData(PhotoOrientation.RightMirrored, 4, 3)]
    public void Orientation_codes_turn_as_the_table_says(PhotoOrientation code, int width, int height)
    {
        Texture2D source = Noise(4, 3, 1);
        Texture2D upright = PhotoOrientationTurns.Upright(source, code);
        // Left and Right swap the sides. The mirrored codes keep them, even RightMirrored, which
        // stays 4 x 3.
        Assert.Equal((width, height), (upright.Width, upright.Height));
        if (code == PhotoOrientation.Down)
        {
            // A half turn moves pixel (x, y) to (w - 1 - x, h - 1 - y), which is the pixel array
            // read backwards.
            Assert.Equal(source.GetPixels32().Reverse(), upright.GetPixels32());
        }
    }

    [Fact]
    public void Resampling_a_wide_photo_uses_its_centred_square()
    {
        // A 400 x 300 image whose left and right 50 columns are red and the middle blue: the crop sees only blue.
        var pixels = new Color32[400 * 300];
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i % 400;
            pixels[i] = x < 50 || x >= 350 ? A : B;
        }
        // The square has side 300 and starts at (400 - 300) / 2 = 50, ending at column 349.
        // Blending in a single red neighbour from outside would already fail the check.
        Texture2D result = Helper.ResampleAndCrop(Texture2D.CreateFromPixels(400, 300, pixels), 20, 20);
        Assert.Equal((20, 20), (result.Width, result.Height));
        Assert.All(result.GetPixels32(), p => Assert.Equal(B, p));
    }

    [Fact]
    public void Resampling_a_tall_photo_starts_at_the_offset_row()
    {
        // 30 x 40: rows 0..4 and 35..39 red, the rest blue; the 30 x 30 crop starts at row 5.
        var pixels = new Color32[30 * 40];
        for (int i = 0; i < pixels.Length; i++)
        {
            int y = i / 30;
            pixels[i] = y < 5 || y >= 35 ? A : B;
        }
        // The same rule applied to rows: (40 - 30) / 2 = 5, so rows 5 to 34 are used.
        Texture2D result = Helper.ResampleAndCrop(Texture2D.CreateFromPixels(30, 40, pixels), 10, 10);
        Assert.All(result.GetPixels32(), p => Assert.Equal(B, p));
    }

    [Fact]
    public void Resampling_to_the_same_size_gives_an_equal_copy()
    {
        Texture2D source = Noise(6, 4, 3);
        // The target has the source's own shape, so nothing is cropped although 6 x 4 is not
        // square.
        Texture2D copy = Helper.ResampleAndCrop(source, 6, 4);
        Assert.NotSame(source, copy);
        Assert.Equal(source.GetPixels32(), copy.GetPixels32());
    }

    [Fact]
    public void Resampling_blends_neighbours_bilinearly_with_ties_to_even()
    {
        // A 2 x 1 black-to-white strip scaled to 4 x 2 samples at x / 2: 0, 0.5, 1, 1.
        Texture2D source = Texture2D.CreateFromPixels(2, 1, [new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)]);
        Texture2D result = Helper.ResampleAndCrop(source, 4, 2);
        // Takes the bottom row. The second sample lies halfway, 127.5, which rounds to the even
        // 128; the fourth would fall at 1.5, past the last pixel, and stays at 255.
        byte[] reds = result.GetPixels32().Take(4).Select(p => p.R).ToArray();
        Assert.Equal(new byte[] { 0, 128, 255, 255 }, reds);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void CalculateMD5_gives_lower_case_hex(string content, string digest)
    {
        using var folder = new TempFolder();
        // Written as bytes so that the file holds exactly the content, without a byte order mark
        // that would change the digest.
        string path = folder.Write("f.bin", System.Text.Encoding.UTF8.GetBytes(content));
        Assert.Equal(digest, Helper.CalculateMD5(path));
    }

    [Fact]
    public void CalculateMD5_passes_a_missing_file_on_to_the_caller()
    {
        // ThrowsAny also accepts types derived from IOException, such as FileNotFoundException;
        // Throws would demand the exact type. The new Guid makes a name that no file has.
        Assert.ThrowsAny<IOException>(() => Helper.CalculateMD5(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".none")));
    }

    /// <summary>
    /// A fixed seed gives the same pixels on each run, so a failure can be repeated. The upper
    /// bound of Next is exclusive, so channels cover 0 to 255, while alpha stays at 255.
    /// </summary>
    private static Texture2D Noise(int w, int h, int seed)
    {
        var random = new Random(seed);
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        }
        return Texture2D.CreateFromPixels(w, h, pixels);
    }
}
