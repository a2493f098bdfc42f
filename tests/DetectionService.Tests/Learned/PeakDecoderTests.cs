using KitLens.DetectionService.Learned;

namespace KitLens.DetectionService.Tests.Learned;

public sealed class PeakDecoderTests
{
    private const int Width = 12;
    private const int Height = 8;

    /// <summary>
    /// Maps for a 96 x 64 input as a trained head gives them: each part's centre cell has the part's
    /// logit, its eight neighbours a lower one, and all nine predict the part's own box (half sizes in
    /// input pixels round the centre cell's middle) where the cell lies inside that box. Where two parts
    /// claim a cell the stronger one wins.
    /// </summary>
    private static float[] Maps(params (int X, int Y, float Logit, float HalfWidth, float HalfHeight)[] parts)
    {
        int plane = Width * Height;
        var values = new float[HeadLayout.Channels * plane];
        Array.Fill(values, -8f, 0, plane);
        float Log(double pixels) => MathF.Log((float)pixels / HeadLayout.LengthUnit);
        foreach ((int px, int py, float logit, float halfWidth, float halfHeight) in parts)
        {
            for (int y = Math.Max(0, py - 1); y <= Math.Min(Height - 1, py + 1); y++)
            {
                for (int x = Math.Max(0, px - 1); x <= Math.Min(Width - 1, px + 1); x++)
                {
                    int cell = y * Width + x;
                    float here = x == px && y == py ? logit : logit - 1.5f;
                    double dx = (x - px) * HeadLayout.Stride;
                    double dy = (y - py) * HeadLayout.Stride;
                    if (here <= values[cell] || Math.Abs(dx) >= halfWidth || Math.Abs(dy) >= halfHeight)
                    {
                        continue;
                    }

                    // The cell's distances to the part's box edges, the box centred on the part's centre cell.
                    values[cell] = here;
                    values[HeadLayout.Left * plane + cell] = Log(halfWidth + dx);
                    values[HeadLayout.Right * plane + cell] = Log(halfWidth - dx);
                    values[HeadLayout.Top * plane + cell] = Log(halfHeight + dy);
                    values[HeadLayout.Bottom * plane + cell] = Log(halfHeight - dy);
                    values[HeadLayout.LongSide * plane + cell] = Log(2 * Math.Max(halfWidth, halfHeight));
                    values[HeadLayout.ShortSide * plane + cell] = Log(2 * Math.Min(halfWidth, halfHeight));
                    values[HeadLayout.StudPitch * plane + cell] = Log(4);
                }
            }
        }

        return values;
    }

    private static IReadOnlyList<LearnedBox> Decode(float[] values, double minimum = 0.3) =>
        PeakDecoder.Decode(new HeadMaps(values, Width, Height, Width * HeadLayout.Stride, Height * HeadLayout.Stride), minimum);

    /// <summary>The score a kept cell of the given logit reaches with <paramref name="agreeing"/> boxes of the given logit fallen away into it.</summary>
    private static double Supported(double logit, int agreeing, double agreeingLogit) =>
        1 - (1 - Sigmoid(logit)) * Math.Pow(1 - Sigmoid(agreeingLogit), agreeing * PeakDecoder.Support);

    private static double Sigmoid(double logit) => 1 / (1 + Math.Exp(-logit));

    [Fact]
    public void A_part_gives_one_box_scored_by_its_centre_cell_and_a_little_by_the_neighbours_that_predict_it_too()
    {
        LearnedBox box = Assert.Single(Decode(Maps((5, 3, 2f, 12, 9))));

        Assert.Equal(Supported(2, 8, 0.5), box.Score, 5);
        Assert.True(box.Score > Sigmoid(2), $"{box.Score}");
        Assert.Equal((5.5 * 8 - 12) / 96, box.XMin, 4);
        Assert.Equal((5.5 * 8 + 12) / 96, box.XMax, 4);
        Assert.Equal((3.5 * 8 - 9) / 64, box.YMin, 4);
        Assert.Equal((3.5 * 8 + 9) / 64, box.YMax, 4);
        Assert.Equal(24.0 / 96, box.LongSide, 4);
    }

    [Fact]
    public void A_box_its_neighbours_agree_on_outranks_a_lone_one_of_the_same_centre_score_which_keeps_its_own()
    {
        // A part three cells wide has eight agreeing neighbours; a crumb-sized spot one cell wide has none.
        IReadOnlyList<LearnedBox> boxes = Decode(Maps((2, 2, 1f, 12, 12), (9, 5, 1f, 4, 4)));

        Assert.Equal(2, boxes.Count);
        LearnedBox part = boxes.Single(b => b.XMin < 0.5);
        LearnedBox spot = boxes.Single(b => b.XMin > 0.5);
        Assert.Equal(Sigmoid(1), spot.Score, 5);
        Assert.True(part.Score > spot.Score, $"{part.Score} against {spot.Score}");
    }

    [Theory]
    [InlineData(1, 0)] // centres in neighbouring cells: a search for local maxima of the score would keep one
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void Touching_parts_keep_a_box_each(int stepX, int stepY)
    {
        // Two parts a cell wide, pressed together.
        IReadOnlyList<LearnedBox> boxes = Decode(Maps((4, 4, 3f, 4, 4), (4 + stepX, 4 + stepY, 2.5f, 4, 4)));

        Assert.Equal(2, boxes.Count);
        Assert.Equal([3f, 2.5f], boxes.Select(b => MathF.Round((float)Math.Log(b.Score / (1 - b.Score)), 3)));
    }

    [Fact]
    public void Equal_scores_over_neighbouring_cells_predicting_one_box_give_one_box()
    {
        float[] values = Maps((4, 4, 2f, 12, 12));
        values[5 * Width + 4] = 2f;
        values[4 * Width + 5] = 2f;

        Assert.Single(Decode(values));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(Width - 1, Height - 1)]
    public void Boxes_at_the_edge_are_cut_to_the_photo(int x, int y)
    {
        LearnedBox box = Assert.Single(Decode(Maps((x, y, 2f, 12, 12))));

        Assert.InRange(box.XMin, 0, 1);
        Assert.InRange(box.XMax, 0, 1);
        Assert.InRange(box.YMin, 0, 1);
        Assert.InRange(box.YMax, 0, 1);
    }

    [Fact]
    public void Scores_below_the_minimum_give_nothing()
    {
        Assert.Empty(Decode(Maps((5, 3, -2f, 12, 12)), minimum: 0.3));
    }

    [Fact]
    public void A_kept_box_is_the_score_weighted_mean_of_the_boxes_that_fell_away_into_it()
    {
        // The centre cell reaches 4 px further left than its eight neighbours, which all agree.
        float[] values = Maps((5, 3, 2f, 12, 9));
        values[HeadLayout.Left * Width * Height + 3 * Width + 5] = MathF.Log(16f / HeadLayout.LengthUnit);
        var maps = new HeadMaps(values, Width, Height, Width * HeadLayout.Stride, Height * HeadLayout.Stride);
        double centre = 1 / (1 + Math.Exp(-2));
        double neighbour = 1 / (1 + Math.Exp(-0.5));

        LearnedBox own = Assert.Single(PeakDecoder.Decode(maps, 0.3, fuseOverlap: 1));
        LearnedBox fused = Assert.Single(PeakDecoder.Decode(maps, 0.3, support: 0));

        Assert.Equal((44 - 16) / 96.0, own.XMin, 4);
        Assert.Equal((centre * (44 - 16) + 8 * neighbour * (44 - 12)) / (centre + 8 * neighbour) / 96, fused.XMin, 4);
        Assert.Equal(own.XMax, fused.XMax, 4);
        Assert.Equal(centre, fused.Score, 5);
        Assert.Equal(centre, own.Score, 5);
    }
}
