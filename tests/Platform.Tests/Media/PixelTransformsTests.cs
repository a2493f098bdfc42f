/*
 * Checks quarter turns of a texture against a slow, readable index formula and against a case
 * small enough to verify by eye. The sizes run from a single pixel to hundreds per side, in both
 * directions and both proportions. Both tests also look past the turned picture: one confirms that
 * the source is unchanged, the other that four turns lead back to the start.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Platform.Tests.Media;

public sealed class PixelTransformsTests
{
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(67, 130, true)]
    [InlineData(130, 67, false)]
    [InlineData(700, 500, true)]
    [InlineData(500, 700, false)]
    public void The_quarter_turn_equals_the_plain_index_formula(int width, int height, bool clockwise)
    {
        // Seeding from the size gives the same pixels on each run, so a failure can be repeated.
        var random = new Random(width * 31 + height);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        }
        using Texture2D source = Texture2D.CreateFromPixels(width, height, (Color32[])pixels.Clone());

        using Texture2D turned = PixelTransforms.QuarterTurn(source, clockwise);

        int n = width * height;
        var expected = new Color32[n];
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                // For a 2 x 1 row turned clockwise, n is 2 and height 1: r = 0, c = 0 fills index
                // 0 from pixels[1], and c = 1 fills index 1 from pixels[0].
                expected[((c + 1) * height) - r - 1] = pixels[clockwise ? n - 1 - ((r * width) + c) : (r * width) + c];
            }
        }
        Assert.Equal((height, width), (turned.Width, turned.Height));
        Assert.Equal(expected, turned.GetPixels32());
        // The texture was built from a clone, so pixels still holds the starting values if the
        // turn writes into its source.
        Assert.Equal(pixels, source.GetPixels32());
    }

    [Fact]
    public void Turning_a_two_pixel_row_clockwise_puts_the_right_pixel_at_the_bottom()
    {
        var a = new Color32(1, 0, 0, 255);
        var b = new Color32(2, 0, 0, 255);
        using Texture2D row = Texture2D.CreateFromPixels(2, 1, [a, b]);

        using Texture2D clockwise = PixelTransforms.QuarterTurn(row, clockwise: true);
        using Texture2D counter = PixelTransforms.QuarterTurn(row, clockwise: false);

        Assert.Equal([b, a], clockwise.GetPixels32());
        Assert.Equal([a, b], counter.GetPixels32());
        using Texture2D back = PixelTransforms.QuarterTurn(PixelTransforms.QuarterTurn(PixelTransforms.QuarterTurn(clockwise, true), true), true);
        // clockwise has been turned once already, so three more turns complete the circle.
        Assert.Equal(row.GetPixels32(), back.GetPixels32());
    }
}
