using KitLens.Train.Synthesis;
using KitLens.Train.Training;

namespace KitLens.DetectionService.Tests.Learned;

public sealed class CellTargetsTests
{
    // A 96 x 64 input has 12 x 8 cells; a 1 x 8 plate along x covers cells 1 to 10 of rows 3 and 4.
    private static readonly TruthPart s_plate = new(8, 24, 88, 40, 80, 10, 10, PartShape.Plate, Ignore: false);

    public static TheoryData<int, int, bool, string> Cells => new()
    {
        { 1, 3, true, "the plate's far end" },
        { 10, 4, true, "the plate's other end" },
        { 0, 2, true, "one cell beside the plate's corner" },
        { 11, 5, true, "one cell beside the other corner" },
        { 5, 6, false, "the second row below the plate" },
        { 3, 0, false, "bare surface above the plate" },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Cells_on_or_beside_a_part_are_marked_for_every_epoch(int x, int y, bool onPart, string why)
    {
        CellTargets targets = CellTargets.Build([s_plate], [], 1, 96, 64);

        Assert.True(onPart == targets.OnPart[y * targets.Width + x], why);
    }

    [Fact]
    public void The_ends_of_a_long_part_are_marked_although_they_learn_neither_a_centre_nor_a_box()
    {
        // A false centre at a long part's end gives a second, shorter box along it: such cells must be
        // seen as negatives every epoch, not only when a random draw happens to pick them.
        CellTargets targets = CellTargets.Build([s_plate], [], 1, 96, 64);
        int end = 3 * targets.Width + 1;

        Assert.True(targets.OnPart[end]);
        Assert.True(targets.Score[end] < 0.02f);
        Assert.False(targets.Regression.ContainsKey(end));
    }

    [Fact]
    public void A_photo_without_parts_marks_no_cell()
    {
        Assert.DoesNotContain(true, CellTargets.Build([], [], 1, 96, 64).OnPart);
    }

    // A coin at x 40-56, y 8-24 of the 96 x 64 input covers cells 5 to 6 of rows 1 and 2; scale 2 maps the
    // photo's box (half as large) onto it.
    private static readonly ClutterBox s_coin = new(20, 4, 28, 12);

    public static TheoryData<int, int, bool, string> ClutterCells => new()
    {
        { 5, 1, true, "on the coin" },
        { 6, 2, true, "on the coin's other corner" },
        { 4, 0, true, "one cell beside the coin" },
        { 7, 3, true, "one cell beside the other corner" },
        { 8, 1, false, "two cells to the coin's right" },
        { 5, 7, false, "bare surface below" },
    };

    [Theory]
    [MemberData(nameof(ClutterCells))]
    public void Cells_on_or_beside_a_non_part_object_are_marked_with_no_centre_and_no_box(int x, int y, bool onClutter, string why)
    {
        CellTargets targets = CellTargets.Build([], [s_coin], 2, 96, 64);
        int cell = y * targets.Width + x;

        Assert.True(onClutter == targets.OnClutter[cell], why);
        Assert.Equal(0f, targets.Score[cell]);
        Assert.False(targets.Regression.ContainsKey(cell), why);
        Assert.False(targets.OnPart[cell], why);
        Assert.Equal(0, targets.Centres);
    }

    [Fact]
    public void A_part_lying_on_a_non_part_object_keeps_its_centre()
    {
        // Parts are drawn over whatever lies under them: the part's own targets win at its cells.
        TruthPart brick = new(20, 4, 28, 12, 8, 8, 4, PartShape.Brick, Ignore: false);
        CellTargets targets = CellTargets.Build([brick], [s_coin], 2, 96, 64);
        int centre = 2 * targets.Width + 6;

        Assert.Equal(1f, targets.Score[centre]);
        Assert.True(targets.Regression.ContainsKey(centre));
        Assert.True(targets.OnPart[centre] && targets.OnClutter[centre]);
        Assert.Equal(1, targets.Centres);
    }

    // A crumb at x 16-24, y 40-48 of the 96 x 64 input (cell 2, row 5), and a brick at x 72-88, y 40-56
    // (centre cell 10, row 6) lying on another crumb; scale 2 as above.
    private static readonly ClutterBox s_crumb = new(8, 20, 12, 24, Crumb: true);
    private static readonly ClutterBox s_crumbUnderBrick = new(38, 22, 42, 26, Crumb: true);

    public static TheoryData<int, int, float, string> Weights => new()
    {
        { 2, 5, CellTargets.CrumbWeight, "on the crumb" },
        { 1, 4, CellTargets.CrumbWeight, "one cell beside the crumb" },
        { 5, 1, 1f, "on the coin: other non-part objects keep weight 1" },
        { 10, 6, 1f, "on a crumb under a part's centre: the part's targets win" },
        { 9, 5, 1f, "on a crumb under a part's side" },
        { 4, 7, 1f, "bare surface" },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Cells_on_a_crumb_where_no_part_reaches_weigh_more(int x, int y, float weight, string why)
    {
        TruthPart brick = new(36, 20, 44, 28, 8, 8, 4, PartShape.Brick, Ignore: false);
        CellTargets targets = CellTargets.Build([brick], [s_coin, s_crumb, s_crumbUnderBrick], 2, 96, 64);

        Assert.True(weight == targets.Weight(y * targets.Width + x), why);
    }
}
