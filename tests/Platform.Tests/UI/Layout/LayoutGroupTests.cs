/*
 * Checks how vertical, horizontal and grid layout groups size and place children, and when the
 * layout pass does work again. The table-driven test turns a scenario name into a tree through
 * Build, steps the host, and compares the children's rects as read by Placed: x from the left, top
 * from the parent's top edge, width, height. The other tests build their own trees and change them
 * between steps. Rects and rebuild counts are only meaningful after a step, since that is when the
 * pass runs.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Layout;
using static KitLens.Platform.Tests.UI.Layout.LayoutFixture;

namespace KitLens.Platform.Tests.UI.Layout;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly TestHost _host = new(800, 600);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name must match a label in Build, and the rects stand in the order in which Build
    /// returns the children. They can be compared exactly because Placed rounds to 0.01, which
    /// turns 106.666 into 106.67.
    /// </summary>
    public static TheoryData<string, (float, float, float, float)[]> Cases => new()
    {
        // 300 x 400 column, padding L10 R10 T20 B20, spacing 5, preferred heights 50/60/70.
        { "column at preferred heights", [(10, 20, 280, 50), (10, 75, 280, 60), (10, 140, 280, 70)] },
        // Same, but heights stretched: 170 spare split evenly.
        { "column stretched", [(10, 20, 280, 106.67f), (10, 131.67f, 280, 116.67f), (10, 253.33f, 280, 126.67f)] },
        // Two fixed 100 x 40 children, sizes not controlled, spacing 10, lower-right alignment.
        { "column aligned lower right", [(200, 310, 100, 40), (200, 360, 100, 40)] },
        // 400 x 100 row: preferred 100 each, flexible 1 and 3 share 200 spare.
        { "row with flexible widths", [(0, 0, 150, 100), (150, 0, 250, 100)] },
        // 150 wide row: min 50 pref 100 each; halfway between min and preferred.
        { "row squeezed below preferred", [(0, 0, 75, 100), (75, 0, 75, 100)] },
        // Row centred: two 100-wide children in 400, middle-centre, height preferred 30 not stretched.
        { "row centred", [(100, 35, 100, 30), (200, 35, 100, 30)] },
        // The middle child is ignored, the last inactive: only the first is laid out at the top.
        { "ignored and inactive children skipped", [(0, 0, 300, 50)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_size_and_place_their_children(string scenario, (float, float, float, float)[] expected)
    {
        List<ScreenObject> laidOut = Build(scenario);
        _host.Step();
        Assert.Equal(expected, laidOut.Select(Placed).ToArray());
    }

    [Fact]
    public void Group_reports_its_content_size_to_a_content_size_fitter()
    {
        ScreenObject content = Panel("content", 200, 10);
        VerticalLayoutGroup group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(0, 0, 5, 5);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        ContentSizeFitter fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            Child(content, "row" + i, prefH: 25);
        }
        _host.Step();
        // Top padding, three rows with two gaps, and bottom padding make 93, which replaces the
        // initial height of 10. The width has no fit mode yet and stays at 200.
        Assert.Equal(5 + 25 + 4 + 25 + 4 + 25 + 5, content.Transform.ComputedSize.Y, 3);
        Assert.Equal(200, content.Transform.ComputedSize.X, 3);

        // A fourth row and then a change of one row's height both resize the content in the next pass.
        Child(content, "row3", prefH: 25);
        _host.Step();
        // The new row adds its 25 and one more gap of 4 to 93.
        Assert.Equal(122, content.Transform.ComputedSize.Y, 3);
        content.Find("row0")!.GetComponent<LayoutElement>()!.PreferredHeight = 45;
        _host.Step();
        Assert.Equal(142, content.Transform.ComputedSize.Y, 3);

        fitter.HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        _host.Step();
        // The rows have no minimum width and the group has no horizontal padding, so the minimum
        // content width is 0.
        Assert.Equal(0, content.Transform.ComputedSize.X, 3);
    }

    [Fact]
    public void Nested_groups_take_the_inner_groups_preferred_size()
    {
        ScreenObject outer = Panel("outer", 500, 300);
        HorizontalLayoutGroup row = outer.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = false;
        row.Spacing = 10;
        var inner = new ScreenObject("inner", outer);
        VerticalLayoutGroup column = inner.AddComponent<VerticalLayoutGroup>();
        column.Padding = Padding.All(5);
        column.ChildForceExpandWidth = false;
        Child(inner, "a", prefW: 120, prefH: 20);
        Child(inner, "b", prefW: 80, prefH: 20);
        ScreenObject side = Child(outer, "side", prefW: 60);
        _host.Step();
        // The inner width is the widest child, 120, plus 5 of padding on each side. The height is
        // the full 300, because the row still stretches its children vertically.
        Assert.Equal((0f, 0f, 130f, 300f), Placed(inner));
        // The side panel starts after the inner group and the gap: 130 + 10 = 140.
        Assert.Equal((140f, 0f, 60f, 300f), Placed(side));
        // The column still stretches heights: 300 less 10 of padding leaves 290 for two rows of
        // 20, so each row gets half of the spare 250 and ends at 145.
        Assert.Equal((5f, 5f, 120f, 145f), Placed(inner.Find("a")!));
    }

    [Fact]
    public void Grid_fills_rows_from_the_upper_left()
    {
        ScreenObject grid = Panel("grid", 330, 300);
        GridLayoutGroup g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => new ScreenObject("c" + i, grid)).ToList();
        _host.Step();
        // Three columns need 3 x 100 + 2 x 10 = 320 and fit into 330, while a fourth would need
        // 430. The fourth cell therefore starts a new row at 50 + 5 = 55.
        Assert.Equal(
            new[] { (0f, 0f, 100f, 50f), (110f, 0f, 100f, 50f), (220f, 0f, 100f, 50f), (0f, 55f, 100f, 50f), (110f, 55f, 100f, 50f) },
            cells.Select(Placed).ToArray());

        g.Constraint = GridLayoutGroup.GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        _host.Step();
        // With two columns the cell at index 4 opens the third row, at 2 x 55 = 110.
        Assert.Equal((0f, 110f, 100f, 50f), Placed(cells[4]));
    }

    [Fact]
    public void The_pass_re_lays_only_what_changed()
    {
        ScreenObject list = Panel("list", 300, 400);
        list.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        ScreenObject first = Child(list, "first", prefH: 30);
        ScreenObject second = Child(list, "second", prefH: 30);
        ScreenObject unrelated = Panel("unrelated", 50, 50);
        _host.Step();
        // The first step lays the new tree out. The second finds nothing changed, and its count is
        // the one checked.
        _host.Step();
        Assert.Equal(0, Engine.Stage.Layout.LastPassRebuilds);

        // Moving a rect changes no size: nothing is re-laid.
        unrelated.Transform.AnchoredPosition = new Vector2(30, -30);
        list.Transform.AnchoredPosition = new Vector2(10, -10);
        _host.Step();
        Assert.Equal(0, Engine.Stage.Layout.LastPassRebuilds);

        // Resizing a child re-lays its group once (from the top of the chain).
        second.GetComponent<LayoutElement>()!.PreferredHeight = 50;
        first.GetComponent<LayoutElement>()!.PreferredHeight = 40;
        _host.Step();
        // Both changed children belong to the same group, so two changes cost one rebuild.
        Assert.Equal(1, Engine.Stage.Layout.LastPassRebuilds);
        Assert.Equal((0f, 40f, 300f, 50f), Placed(second));

        // Deactivating a child is noticed without any rect change.
        first.SetActive(false);
        _host.Step();
        Assert.Equal(1, Engine.Stage.Layout.LastPassRebuilds);
        Assert.Equal((0f, 0f, 300f, 50f), Placed(second));

        // Reordering children is noticed too.
        first.SetActive(true);
        // This step takes up the reactivation, so the next one has only the changed order left to
        // notice.
        _host.Step();
        second.SetAsFirstSibling();
        _host.Step();
        Assert.Equal((0f, 0f, 300f, 50f), Placed(second));
        Assert.Equal((0f, 50f, 300f, 40f), Placed(first));
    }

    [Fact]
    public void A_stretched_panel_is_re_laid_when_the_window_resizes()
    {
        var panel = new ScreenObject("panel");
        panel.Transform.Stretch();
        panel.AddComponent<HorizontalLayoutGroup>();
        ScreenObject a = Child(panel, "a");
        ScreenObject b = Child(panel, "b");
        _host.Step();
        // Neither child asks for a width, so the group splits the window's 800 evenly. After the
        // resize each half is 500, and the second child starts there.
        Assert.Equal(400, Placed(a).W, 2);
        _host.Resize(1000, 600);
        _host.Step();
        Assert.Equal((500f, 0f, 500f, 600f), Placed(b));
    }

    /// <summary>
    /// Builds the tree for one scenario without laying it out; the caller must step the host before
    /// reading rects. Returns just the children whose rects are to be compared, in the order of the
    /// expected array.
    /// </summary>
    private static List<ScreenObject> Build(string scenario)
    {
        switch (scenario)
        {
            case "column at preferred heights":
            case "column stretched":
            {
                ScreenObject p = Panel("p", 300, 400);
                VerticalLayoutGroup g = p.AddComponent<VerticalLayoutGroup>();
                g.Padding = new Padding(10, 10, 20, 20);
                g.Spacing = 5;
                // The two column scenarios differ in this flag alone.
                g.ChildForceExpandHeight = scenario == "column stretched";
                return [Child(p, "a", prefH: 50), Child(p, "b", prefH: 60), Child(p, "c", prefH: 70)];
            }
            case "column aligned lower right":
            {
                ScreenObject p = Panel("p", 300, 400);
                VerticalLayoutGroup g = p.AddComponent<VerticalLayoutGroup>();
                g.Spacing = 10;
                // With size control off, the children keep the 100 x 40 that Child gives them.
                // Forced expansion is off as well, so the spare room stays outside the block and
                // the alignment becomes visible.
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = ChildAlignment.LowerRight;
                return [Child(p, "a"), Child(p, "b")];
            }
            case "row with flexible widths":
            {
                ScreenObject p = Panel("p", 400, 100);
                p.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
                return [Child(p, "a", prefW: 100, flexW: 1), Child(p, "b", prefW: 100, flexW: 3)];
            }
            case "row squeezed below preferred":
            {
                ScreenObject p = Panel("p", 150, 100);
                p.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
                return [Child(p, "a", minW: 50, prefW: 100), Child(p, "b", minW: 50, prefW: 100)];
            }
            case "row centred":
            {
                ScreenObject p = Panel("p", 400, 100);
                HorizontalLayoutGroup g = p.AddComponent<HorizontalLayoutGroup>();
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = ChildAlignment.MiddleCenter;
                return [Child(p, "a", prefW: 100, prefH: 30), Child(p, "b", prefW: 100, prefH: 30)];
            }
            case "ignored and inactive children skipped":
            {
                ScreenObject p = Panel("p", 300, 400);
                p.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
                ScreenObject a = Child(p, "a", prefH: 50);
                Child(p, "ignored", prefH: 50).GetComponent<LayoutElement>()!.IgnoreLayout = true;
                Child(p, "inactive", prefH: 50).SetActive(false);
                // The ignored and the inactive child are left out of the result, so it matches the
                // single expected rect.
                return [a];
            }
            default:
                // A name in Cases without a branch here fails its test with the name in the
                // message.
                throw new ArgumentOutOfRangeException(nameof(scenario), scenario, null);
        }
    }
}
