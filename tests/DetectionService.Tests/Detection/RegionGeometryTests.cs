using KitLens.DetectionService.Detection;

namespace KitLens.DetectionService.Tests.Detection;

/// <summary>The minimum-area rectangle round a region's pixel squares, on small hand-drawn regions.</summary>
public sealed class RegionGeometryTests
{
    private const int Width = 20;

    /// <summary>Regions as rows of pixels ('#' set, anything else clear) placed at a column of a 20-pixel-wide photo, and the rectangle's sides.</summary>
    public static TheoryData<string, string, int, double, double> Regions => new()
    {
        { "one pixel", "#", 5, 1, 1 },
        { "a row of five", "#####", 2, 5, 1 },
        { "a column of four", "#/#/#/#", 7, 4, 1 },
        { "a block with a hole", "###/#.#/#.#/#.#/#.#/###", 3, 6, 3 },
        { "a block at the photo's left edge", "####/####", 0, 4, 2 },
        { "a block at the photo's right edge", "####/####", 16, 4, 2 },
        { "a diagonal of four", "#.../.#../..#./...#", 4, 4 * Math.Sqrt(2), Math.Sqrt(2) },
        { "an L with ragged rows", "#.../#.../#.../####", 1, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void The_rectangle_holds_every_pixel_square_in_the_least_area(string name, string rows, int left, double longSide, double shortSide)
    {
        var pixels = new List<int>();
        string[] lines = rows.Split('/');
        for (int y = 0; y < lines.Length; y++)
        {
            for (int x = 0; x < lines[y].Length; x++)
            {
                if (lines[y][x] == '#')
                {
                    pixels.Add((y + 3) * Width + left + x);
                }
            }
        }

        // The pixels' order must not matter: a region's pixels come in the order they were reached.
        foreach (int[] order in new[] { pixels.ToArray(), pixels.AsEnumerable().Reverse().ToArray() })
        {
            (double l, double s, _) = RegionGeometry.RectangleOf(new PixelRegion(order, Width), Width);
            Assert.True(Math.Abs(l - longSide) < 1e-9 && Math.Abs(s - shortSide) < 1e-9, $"{name}: {l} x {s}, not {longSide} x {shortSide}");
        }
    }
}
