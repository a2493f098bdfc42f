using KitLens.DetectionService.Learned;

namespace KitLens.DetectionService.Tests.Learned;

public sealed class PeakDecoderTests
{
    private const int Width = 12;
    private const int Height = 8;

    /// <summary>Maps for a 96 x 64 input where every cell predicts a box of 2 x 1.5 cells round itself.</summary>
    private static float[] Maps(params (int X, int Y, float Logit)[] peaks)
    {
        var values = new float[HeadLayout.Channels * Width * Height];
        Array.Fill(values, -8f, 0, Width * Height);
        foreach ((int x, int y, float logit) in peaks)
        {
            values[y * Width + x] = logit;
        }

        float Log(float pixels) => MathF.Log(pixels / HeadLayout.LengthUnit);
        for (int cell = 0; cell < Width * Height; cell++)
        {
            values[HeadLayout.Left * Width * Height + cell] = Log(8);
            values[HeadLayout.Right * Width * Height + cell] = Log(8);
            values[HeadLayout.Top * Width * Height + cell] = Log(6);
            values[HeadLayout.Bottom * Width * Height + cell] = Log(6);
            values[HeadLayout.LongSide * Width * Height + cell] = Log(16);
            values[HeadLayout.ShortSide * Width * Height + cell] = Log(12);
            values[HeadLayout.StudPitch * Width * Height + cell] = Log(4);
        }

        return values;
    }

    private static IReadOnlyList<LearnedBox> Decode(float[] values, double minimum = 0.3) =>
        PeakDecoder.Decode(new HeadMaps(values, Width, Height, Width * HeadLayout.Stride, Height * HeadLayout.Stride), minimum);

    [Fact]
    public void Each_peak_gives_one_box_round_its_cell_with_its_score()
    {
        LearnedBox box = Assert.Single(Decode(Maps((5, 3, 2f))));

        Assert.Equal(1 / (1 + Math.Exp(-2)), box.Score, 5);
        Assert.Equal((5.5 * 8 - 8) / 96, box.XMin, 5);
        Assert.Equal((5.5 * 8 + 8) / 96, box.XMax, 5);
        Assert.Equal((3.5 * 8 - 6) / 64, box.YMin, 5);
        Assert.Equal((3.5 * 8 + 6) / 64, box.YMax, 5);
        Assert.Equal(16.0 / 96, box.LongSide, 5);
    }

    [Fact]
    public void Two_peaks_two_cells_apart_stay_two_parts()
    {
        // Touching parts: their centres are close, and so are their boxes, but each has its own peak.
        IReadOnlyList<LearnedBox> boxes = Decode(Maps((4, 4, 3f), (5, 4, 1f), (6, 4, 2.5f)));

        Assert.Equal(2, boxes.Count);
        Assert.Equal([3f, 2.5f], boxes.Select(b => (float)Math.Log(b.Score / (1 - b.Score))).Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_flat_top_over_neighbouring_cells_gives_one_box()
    {
        Assert.Single(Decode(Maps((4, 4, 2f), (5, 4, 2f), (4, 5, 2f))));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(Width - 1, Height - 1)]
    public void Boxes_at_the_edge_are_cut_to_the_photo(int x, int y)
    {
        LearnedBox box = Assert.Single(Decode(Maps((x, y, 2f))));

        Assert.InRange(box.XMin, 0, 1);
        Assert.InRange(box.XMax, 0, 1);
        Assert.InRange(box.YMin, 0, 1);
        Assert.InRange(box.YMax, 0, 1);
    }

    [Fact]
    public void Scores_below_the_minimum_give_nothing()
    {
        Assert.Empty(Decode(Maps((5, 3, -2f)), minimum: 0.3));
    }
}
