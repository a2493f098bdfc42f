using KitLens.Platform.Mathematics;

namespace KitLens.Detection.Tests.Viewer;

/// <summary>Labels placed clear of each other and of other boxes, next to their box where the photo leaves room.</summary>
public sealed class LabelPlacerTests
{
    private static readonly Vector2 Area = new(800, 600);
    private static readonly Vector2 Label = new(110, 20);

    private static bool Overlap(Rect a, Rect b) =>
        a.XMax > b.XMin + 0.5f && a.XMin < b.XMax - 0.5f && a.YMax > b.YMin + 0.5f && a.YMin < b.YMax - 0.5f;

    private static void AssertClear(IReadOnlyList<Rect> boxes, LabelPlacer.Placement[] placed)
    {
        for (int k = 0; k < placed.Length; k++)
        {
            if (placed[k].Side == LabelSide.Hidden)
            {
                continue;
            }
            Rect label = placed[k].Label;
            Assert.InRange(label.XMin, 0, Area.X);
            Assert.InRange(label.YMax, 0, Area.Y);
            for (int i = 0; i < boxes.Count; i++)
            {
                Assert.False(i != k && Overlap(label, boxes[i]), $"label {k} covers box {i}");
            }
            for (int j = 0; j < k; j++)
            {
                Assert.False(placed[j].Side != LabelSide.Hidden && Overlap(label, placed[j].Label), $"label {k} covers label {j}");
            }
        }
    }

    /// <summary>A busy photo: forty parts in an area of <paramref name="area"/> (laid out for 800 x 600), every fifth touching the one before.</summary>
    internal static List<Rect> BusyBoxes(int seed, Vector2 area)
    {
        var random = new Random(seed);
        var boxes = new List<Rect>();
        while (boxes.Count < 40)
        {
            var box = new Rect(random.Next(0, 760), random.Next(20, 570), random.Next(18, 40), random.Next(14, 30));
            if (boxes.Count % 5 == 1 && random.Next(4) > 0)
            {
                // Right against the previous part.
                Rect last = boxes[^1];
                box = box with { X = last.XMax, Y = last.Y };
            }
            if (box.XMax <= 800 && box.YMax <= 600 && boxes.All(b => !Overlap(b, box)))
            {
                boxes.Add(box);
            }
        }
        float sx = area.X / 800;
        float sy = area.Y / 600;
        return boxes.Select(b => new Rect(b.X * sx, b.Y * sy, b.Width * sx, b.Height * sy)).ToList();
    }

    public static TheoryData<Rect, LabelSide> LoneBoxes => new()
    {
        { new Rect(300, 300, 60, 40), LabelSide.Above },
        // At the top edge there is no room above: the label goes below.
        { new Rect(300, 0, 60, 40), LabelSide.Below },
        // In the bottom-left corner, right against the top of the box.
        { new Rect(0, 560, 60, 40), LabelSide.Above },
        // A box as tall as the photo keeps its label to its side.
        { new Rect(0, 0, 60, 600), LabelSide.Right },
        // The whole photo is one box: the label goes inside its top edge.
        { new Rect(0, 0, 800, 600), LabelSide.Inside },
    };

    [Theory]
    [MemberData(nameof(LoneBoxes))]
    public void A_lone_box_keeps_its_label_against_it_inside_the_photo(Rect box, LabelSide side)
    {
        LabelPlacer.Placement[] placed = LabelPlacer.Place([box], [Label], Area);

        Assert.Equal(side, placed[0].Side);
        Assert.Equal(LabelPlacer.Beside(box, Label, side), placed[0].Label);
    }

    [Fact]
    public void Two_boxes_stacked_closely_do_not_share_the_space_between_them()
    {
        // The second box sits right under the first: its label may not go above it, onto the first box.
        Rect[] boxes = [new Rect(300, 200, 80, 60), new Rect(300, 262, 80, 60)];

        LabelPlacer.Placement[] placed = LabelPlacer.Place(boxes, [Label, Label], Area);

        Assert.Equal(LabelSide.Above, placed[0].Side);
        Assert.Equal(LabelSide.Below, placed[1].Side);
        AssertClear(boxes, placed);
    }

    [Fact]
    public void A_box_surrounded_by_others_gets_its_label_away_on_a_leader()
    {
        // A 3 x 3 block of touching boxes in the middle: the centre box has no free side.
        var boxes = new List<Rect> { new(340, 270, 60, 50) };
        for (int row = -1; row <= 1; row++)
        {
            for (int column = -1; column <= 1; column++)
            {
                if (row != 0 || column != 0)
                {
                    boxes.Add(new Rect(340 + (column * 120), 270 + (row * 50), 120, 50));
                }
            }
        }

        LabelPlacer.Placement[] placed = LabelPlacer.Place(boxes, boxes.Select(_ => Label).ToArray(), Area);

        Assert.Equal(LabelSide.Away, placed[0].Side);
        AssertClear(boxes, placed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Forty_parts_some_touching_all_get_clear_labels_when_the_photo_leaves_room(int seed)
    {
        List<Rect> boxes = BusyBoxes(seed, Area);
        var sizes = boxes.Select(_ => new Vector2(96, 18)).ToArray();

        LabelPlacer.Placement[] placed = LabelPlacer.Place(boxes, sizes, Area);

        AssertClear(boxes, placed);
        Assert.True(placed.Count(p => p.Side is not (LabelSide.Away or LabelSide.Hidden)) >= 30, "most labels stay next to their box");
    }

    [Fact]
    public void Labels_of_boxes_in_view_stay_in_view_and_those_of_boxes_out_of_view_wait_hidden()
    {
        // Zoomed in on the middle: a box at the view's top edge keeps its label inside the view, below it.
        var view = new Rect(200, 150, 400, 300);
        Rect[] boxes = [new Rect(300, 152, 60, 40), new Rect(300, 110, 60, 40), new Rect(600, 500, 60, 40)];

        LabelPlacer.Placement[] placed = LabelPlacer.Place(boxes, [Label, Label, Label], view, Area, [0.1, 0.9, 0.9]);

        Assert.Equal(LabelSide.Below, placed[0].Side);
        Assert.Equal(LabelPlacer.Beside(boxes[0], Label, LabelSide.Below), placed[0].Label);
        // Out of view, the more confident boxes take no room from those in view and show no label at the view's edge.
        Assert.Equal(LabelSide.Hidden, placed[1].Side);
        Assert.Equal(LabelSide.Hidden, placed[2].Side);
        AssertClear(boxes, placed);
    }

    [Fact]
    public void In_a_crowd_no_label_covers_another_the_most_confident_are_shown_and_the_rest_wait_for_the_pointer()
    {
        // Sixty small boxes packed edge to edge in a photo with no room around them.
        var area = new Vector2(300, 120);
        var boxes = new List<Rect>();
        for (int row = 0; row < 6; row++)
        {
            for (int column = 0; column < 10; column++)
            {
                boxes.Add(new Rect(column * 30, row * 20, 30, 20));
            }
        }
        double[] confidence = boxes.Select((_, i) => i == 37 ? 0.99 : 0.5 - (i * 0.001)).ToArray();

        LabelPlacer.Placement[] placed = LabelPlacer.Place(boxes, boxes.Select(_ => new Vector2(100, 18)).ToArray(), area, confidence);

        var shown = placed.Where(p => p.Side != LabelSide.Hidden).Select(p => p.Label).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                Assert.False(Overlap(shown[i], shown[j]), $"labels {i} and {j} overlap");
            }
        }
        Assert.NotEqual(LabelSide.Hidden, placed[37].Side);
        Assert.Contains(placed, p => p.Side == LabelSide.Hidden);
    }
}
