/*
 * Checks the geometry of RectTransform (anchors, offsets, pivot, reparenting, rotation, scale) and
 * how CanvasScaler fits a canvas to the window. Geometry tests mostly build a plain parent with
 * Area, set a child's anchors and offsets, and compare world rects through AssertRect, which
 * measures from the parent's top-left corner with y down although the transforms use y up. They
 * read results without stepping the host. The scaler tests do step it, because the scale is
 * updated in a frame.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

namespace KitLens.Platform.Tests.UI;

public sealed class RectMathTests : IDisposable
{
    /// <summary>
    /// Largest accepted absolute difference. Being a float, it selects xUnit's tolerance overload,
    /// where an int would mean a number of decimal places.
    /// </summary>
    private const float Tolerance = 0.01f;

    private readonly TestHost _host = new(1280, 800);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Box_anchored_top_left_then_converted_to_fractions_follows_its_area()
    {
        // A detection box with xmin 0.25, xmax 0.75, ymin 0.25, ymax 0.5 on a 400 x 300 image area.
        RectTransform area = Area(400, 300);
        RectTransform box = new ScreenObject("Box", area.Object).Transform;
        box.AnchorMin = new Vector2(0, 1);
        box.AnchorMax = new Vector2(0, 1);
        box.Pivot = Vector2.Half;
        box.SizeDelta = new Vector2(200, 75);
        // The position is that of the box's centre, measured from the area's top-left corner. The
        // left edge is 200 - 100 = 100 and the top is 112.5 - 37.5 = 75 below the corner.
        box.AnchoredPosition = new Vector2(200, -112.5f);

        AssertRect(box, area, left: 100, top: 75, width: 200, height: 75);

        // Offsets become anchor fractions of the area; the box then scales with the area.
        Vector2 size = area.ComputedSize;
        // Both anchors still sit on the top-left corner, so the offsets are the box's corners
        // measured from there: (100, -150) and (300, -75).
        Vector2 offsetMin = box.OffsetMin;
        Vector2 offsetMax = box.OffsetMax;
        // Dividing by the area gives (0.25, -0.5) and (0.75, -0.25). Added to the old anchor (0,
        // 1), they put the anchors at (0.25, 0.5) and (0.75, 0.75).
        box.AnchorMin += new Vector2(offsetMin.X / size.X, offsetMin.Y / size.Y);
        box.AnchorMax += new Vector2(offsetMax.X / size.X, offsetMax.Y / size.Y);
        // The anchors now mark the edges themselves, so any offset left over would move or resize
        // the box.
        box.OffsetMin = Vector2.Zero;
        box.OffsetMax = Vector2.Zero;

        Assert.Equal(0.25f, box.AnchorMin.X, Tolerance);
        // Image y runs down and anchor y runs up, so the lower anchor comes from ymax and the
        // upper one from ymin.
        Assert.Equal(1 - 0.5f, box.AnchorMin.Y, Tolerance);
        Assert.Equal(0.75f, box.AnchorMax.X, Tolerance);
        Assert.Equal(1 - 0.25f, box.AnchorMax.Y, Tolerance);
        AssertRect(box, area, left: 100, top: 75, width: 200, height: 75);

        area.SizeDelta = new Vector2(800, 600);
        AssertRect(box, area, left: 200, top: 150, width: 400, height: 150);
    }

    [Fact]
    public void Placement_band_stretches_across_the_top_below_an_offset()
    {
        RectTransform parent = Area(300, 200);
        RectTransform band = new ScreenObject("Band", parent.Object).Transform;
        band.AnchorMin = new Vector2(0, 1);
        band.AnchorMax = new Vector2(1, 1);
        band.Pivot = new Vector2(0, 1);
        band.AnchoredPosition = new Vector2(0, -50);
        // The anchors span the parent's full width and SizeDelta is added to that span, so an X of
        // 0 means exactly 300 wide.
        band.SizeDelta = new Vector2(0, 25);

        // Full width, 25 high, the top edge 50 below the parent's top edge.
        AssertRect(band, parent, left: 0, top: 50, width: 300, height: 25);
        Assert.Equal(new Vector2(300, 25), band.ComputedSize);
    }

    [Fact]
    public void Rows_placed_by_index_stack_downward_from_the_top()
    {
        RectTransform content = Area(500, 306);
        const float rowHeight = 34;
        for (int id = 0; id < 3; id++)
        {
            RectTransform row = new ScreenObject($"Row{id}", content.Object).Transform;
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0, 1);
            // With the pivot at the top, each index moves the row down by one full height: 0, 34,
            // 68.
            row.AnchoredPosition = new Vector2(0, -rowHeight * id);
            row.SizeDelta = new Vector2(0, rowHeight);
            AssertRect(row, content, left: 0, top: rowHeight * id, width: 500, height: rowHeight);
        }
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_when_asked_and_the_local_one_otherwise()
    {
        RectTransform a = Area(400, 300);
        RectTransform b = new ScreenObject("B").Transform;
        b.AnchoredPosition = new Vector2(-200, 100);
        // The offset and the scale make world and local positions differ between the parents, so
        // the two modes give different results.
        b.LocalScale = new Vector3(2, 2, 1);
        RectTransform child = new ScreenObject("Child", a.Object).Transform;
        child.AnchoredPosition = new Vector2(30, 40);
        Vector2 world = child.Position;

        child.Object.SetParent(b.Object, keepWorldPosition: true);
        Assert.Equal(world.X, child.Position.X, Tolerance);
        Assert.Equal(world.Y, child.Position.Y, Tolerance);

        child.Object.SetParent(a.Object, keepWorldPosition: false);
        // Read again here, because keeping the world position has changed the local values from
        // the initial (30, 40).
        Vector2 local = child.AnchoredPosition;
        child.Object.SetParent(b.Object, keepWorldPosition: false);
        Assert.Equal(local, child.AnchoredPosition);
    }

    [Fact]
    public void Rotation_and_scale_move_the_world_corners_around_the_pivot()
    {
        RectTransform rect = new ScreenObject("R").Transform;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 50);
        rect.RotationZ = 90;
        rect.LocalScale = new Vector3(2, 1, 1);
        Vector3[] corners = rect.GetWorldCorners();

        // Centre (640, 400); local bottom-left (-50, -25) scaled to (-100, -25), then turned a quarter counter-clockwise to (25, -100).
        Assert.Equal(665, corners[0].X, Tolerance);
        Assert.Equal(300, corners[0].Y, Tolerance);
        Rect bounds = rect.WorldRect();
        // The scaled rect is 200 x 50, and the quarter turn swaps its width and height.
        Assert.Equal(50, bounds.Width, Tolerance);
        Assert.Equal(200, bounds.Height, Tolerance);
    }

    [Fact]
    public void Set_size_with_current_anchors_accounts_for_the_anchor_span()
    {
        RectTransform parent = Area(400, 300);
        RectTransform rect = new ScreenObject("R", parent.Object).Transform;
        rect.AnchorMin = new Vector2(0.25f, 0);
        rect.AnchorMax = new Vector2(0.75f, 1);
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, 150);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, 100);
        // The anchors span half the width, 200, and the full height, 300. SizeDelta is the
        // difference to the requested size: 150 - 200 = -50 and 100 - 300 = -200.
        Assert.Equal(new Vector2(-50, -200), rect.SizeDelta);
        Assert.Equal(new Vector2(150, 100), rect.ComputedSize);
    }

    /// <summary>
    /// Columns are window width, window height, match and expected scale. Match 0 follows the width
    /// ratio to 1280 and 1 the height ratio to 800; 0.5 takes the geometric mean, so ratios 2 and 1
    /// give the square root of 2 and not 1.5.
    /// </summary>
    public static TheoryData<int, int, float, float> ScalerCases => new()
    {
        { 1280, 800, 0.5f, 1f },
        { 2560, 1600, 0.5f, 2f },
        { 640, 400, 0f, 0.5f },
        { 1280, 1600, 0f, 1f },
        { 1280, 1600, 1f, 2f },
        { 2560, 800, 0.5f, MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void Canvas_scaler_fits_the_reference_resolution_to_the_window(int width, int height, float match, float expectedScale)
    {
        _host.Resize(width, height);
        Canvas canvas = UiFactory.Canvas("Canvas");
        canvas.Object.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        _host.Step();

        RectTransform rect = canvas.Transform;
        Assert.Equal(expectedScale, rect.LocalScale.X, 0.001f);
        Assert.Equal(expectedScale, canvas.ScaleFactor, 0.001f);
        // The canvas's own size is the window divided by the scale, so that scaling it back covers
        // the window from (0, 0). At 2560 x 800 it is about 1810 x 566.
        Assert.Equal(width / expectedScale, rect.ComputedSize.X, 0.05f);
        Assert.Equal(height / expectedScale, rect.ComputedSize.Y, 0.05f);
        Rect world = rect.WorldRect();
        Assert.Equal(0, world.X, Tolerance);
        Assert.Equal(0, world.Y, Tolerance);
        Assert.Equal(width, world.Width, 0.05f);
        Assert.Equal(height, world.Height, 0.05f);
    }

    [Fact]
    public void Canvas_scaler_follows_a_window_resize()
    {
        Canvas canvas = UiFactory.Canvas("Canvas");
        RectTransform panel = UiFactory.Empty(canvas.Object, "Panel", new Rect(100, 100, 200, 100));
        _host.Step();
        Assert.Equal(100, panel.WorldRect().X, Tolerance);

        _host.Resize(2560, 1600);
        _host.Step();
        Rect world = panel.WorldRect();
        // Twice the reference size doubles the scale, so the panel's x goes from 100 to 200 and
        // its width from 200 to 400.
        Assert.Equal(200, world.X, Tolerance);
        Assert.Equal(400, world.Width, Tolerance);
    }

    /// <summary>A root rect of the given size with its lower-left corner at the window's lower-left.</summary>
    private static RectTransform Area(float width, float height)
    {
        RectTransform area = new ScreenObject("Area").Transform;
        UiFactory.Place(area, new Rect(0, 0, width, height));
        return area;
    }

    /// <summary>Checks a rect's world placement measured from the top-left corner of <paramref name="area"/>, y down.</summary>
    private static void AssertRect(RectTransform rect, RectTransform area, float left, float top, float width, float height)
    {
        // The differences are taken in world units, so they match the expected local sizes as long
        // as the area itself is unscaled.
        Rect areaWorld = area.WorldRect();
        Rect world = rect.WorldRect();
        Assert.Equal(left, world.X - areaWorld.X, Tolerance);
        Assert.Equal(top, areaWorld.YMax - world.YMax, Tolerance);
        Assert.Equal(width, world.Width, Tolerance);
        Assert.Equal(height, world.Height, Tolerance);
    }
}
