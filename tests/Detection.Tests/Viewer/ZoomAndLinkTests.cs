/*
 * Checks zooming and panning of the photo, and the highlighting that links each legend row to its
 * box. Detected gives most tests a screen with one detected photo; they then send wheel, drag,
 * pinch, key or pointer input, step the host and compare rectangles on screen. Photo, Room,
 * OnScreen and FractionAt translate between the photo and the screen, and AssertBoxesFollow checks
 * that the boxes still match their predictions. Row k and box k belong to the same prediction,
 * which the highlighting tests rely on.
 */
using KitLens.Detection.Tests.Support;
using KitLens.Platform.Hosting;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Viewer;

/// <summary>Looking closely at a detection: zoom and pan with boxes that follow, and rows and boxes that light each other.</summary>
public sealed class ZoomAndLinkTests : IClassFixture<EmbeddedServiceFixture>
{
    private readonly EmbeddedServiceFixture _service;

    public ZoomAndLinkTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    /// <summary>
    /// Builds a screen with the first sample detected and at least one box. The caller owns the rig
    /// and has to dispose it.
    /// </summary>
    private DetectionScreenRig Detected()
    {
        var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        rig.Detect();
        Assert.NotEmpty(rig.Boxes);
        return rig;
    }

    /// <summary>
    /// The photo's rectangle on screen at the current zoom and pan; it can be larger than the room
    /// around it.
    /// </summary>
    private static Rect Photo(DetectionScreenRig rig) => rig.Area.Transform.WorldRect();

    /// <summary>
    /// The fixed space the photo is shown in, taken from the parent of the photo's area.
    /// </summary>
    private static Rect Room(DetectionScreenRig rig) => rig.Area.Parent!.Transform.WorldRect();

    /// <summary>Where a point of the photo, in fractions from its top-left corner, is on screen.</summary>
    private static Vector2 OnScreen(Rect photo, Vector2 fraction) => new(photo.XMin + (fraction.X * photo.Width), photo.YMax - (fraction.Y * photo.Height));

    /// <summary>
    /// The inverse of OnScreen. Screen y grows upwards but the fraction counts down from the top
    /// edge: for a photo with XMin 100, YMax 350, width 400 and height 300, the point (220, 140)
    /// gives (0.3, 0.7).
    /// </summary>
    private static Vector2 FractionAt(Rect photo, Vector2 point) => new((point.X - photo.XMin) / photo.Width, (photo.YMax - point.Y) / photo.Height);

    /// <summary>Every box sits on the photo where its detection says, whatever the zoom.</summary>
    private static void AssertBoxesFollow(DetectionScreenRig rig)
    {
        Rect photo = Photo(rig);
        foreach (ScreenObject box in rig.Boxes)
        {
            Prediction p = box.GetComponent<DetectionBox>()!.Prediction!;
            Rect shown = box.Transform.WorldRect();
            Assert.Equal(photo.XMin + ((float)p.xmin * photo.Width), shown.XMin, 0.5f);
            // A prediction's ymin counts from the top of the photo, so it gives the upper edge of
            // the box on screen, YMax.
            Assert.Equal(photo.YMax - ((float)p.ymin * photo.Height), shown.YMax, 0.5f);
            Assert.Equal((float)(p.xmax - p.xmin) * photo.Width, shown.Width, 0.5f);
        }
    }

    [Fact]
    public void The_wheel_zooms_at_the_pointer_and_dragging_pans_with_the_boxes()
    {
        using DetectionScreenRig rig = Detected();
        Rect before = Photo(rig);
        // A point away from the middle, so that zooming about the centre of the photo would fail
        // the checks below.
        Vector2 pointer = OnScreen(before, new Vector2(0.3f, 0.7f));

        rig.Host.Scroll(pointer, new Vector2(0, 3));
        rig.Host.Step(2);

        Rect zoomed = Photo(rig);
        // Each wheel notch multiplies the size by WheelStep, so three notches give its third
        // power.
        Assert.Equal(before.Width * MathF.Pow(PhotoViewport.WheelStep, 3), zoomed.Width, 1);
        // The part of the photo that was under the pointer before must still be there, within
        // 0.002 of the photo's size.
        Vector2 under = FractionAt(zoomed, pointer);
        Assert.Equal(0.3f, under.X, 0.002f);
        Assert.Equal(0.7f, under.Y, 0.002f);
        AssertBoxesFollow(rig);

        Vector2 centre = Room(rig).Center;
        // Positive y is up, so this drags 60 to the right and 40 down, and the photo must move by
        // just as much.
        rig.Host.Drag(centre, centre + new Vector2(60, -40));
        rig.Host.Step(2);

        Rect panned = Photo(rig);
        Assert.Equal(zoomed.XMin + 60, panned.XMin, 1);
        Assert.Equal(zoomed.YMin - 40, panned.YMin, 1);
        AssertBoxesFollow(rig);

        // The photo never leaves a gap at the room's edges, however far it is dragged.
        rig.Host.Drag(centre, centre + new Vector2(5000, 0));
        rig.Host.Step(2);
        // Dragging to the right brings the photo's left edge towards the room's left edge, where
        // it has to stop.
        Assert.Equal(Room(rig).XMin, Photo(rig).XMin, 1);
    }

    [Fact]
    public void A_pinch_zooms_at_the_point_between_the_fingers_and_that_point_follows_them()
    {
        using DetectionScreenRig rig = Detected();
        Rect before = Photo(rig);
        Vector2 centre = OnScreen(before, new Vector2(0.6f, 0.4f));

        // The factor 2.5 is reached over all five steps together, not in each of them.
        rig.Host.Pinch(centre, 2.5f, steps: 5);
        rig.Host.Step(2);

        Rect zoomed = Photo(rig);
        Assert.Equal(before.Width * 2.5f, zoomed.Width, 1);
        Vector2 under = FractionAt(zoomed, centre);
        Assert.Equal(0.6f, under.X, 0.002f);
        Assert.Equal(0.4f, under.Y, 0.002f);
        AssertBoxesFollow(rig);

        // Fingers that move while they pinch carry the photo point between them along.
        Vector2 shift = new(-50, 30);
        rig.Host.Pinch(centre, 1.2f, steps: 4, shift: shift);
        rig.Host.Step(2);
        Rect moved = Photo(rig);
        // The second pinch builds on the first: 2.5 times 1.2 makes the photo 3 times its fitted
        // width.
        Assert.Equal(zoomed.Width * 1.2f, moved.Width, 1);
        // The same fraction is now expected where the fingers ended, at the centre plus the shift.
        under = FractionAt(moved, centre + shift);
        Assert.Equal(0.6f, under.X, 0.002f);
        Assert.Equal(0.4f, under.Y, 0.002f);

        // Pinching the fingers together stops at the whole photo.
        rig.Host.Pinch(centre, 0.05f);
        rig.Host.Step(2);
        Assert.Equal(before, Photo(rig));
    }

    [Fact]
    public void The_strips_small_copy_is_shown_while_it_suffices_and_the_file_is_read_at_the_size_the_screen_needs()
    {
        // This rig is disposed before the large one is built, because both are reached through the
        // static PhotoViewport.instance.
        using (DetectionScreenRig rig = Detected())
        {
            // At the fitted size no larger read exists, and the sprite uses the strip's own
            // texture.
            Assert.Null(PhotoViewport.instance!.Detail);
            Assert.Same(rig.Inventory.referenceImageData!.originalTexture, rig.Inventory.imagePlacement!.Sprite!.Texture);
            Assert.True(rig.Inventory.referenceImageData.originalTexture.Width <= Helper.PhotoCopyLongSide);

            // Zoomed in past the copy, a larger read replaces it; fitted again, the read is let go.
            rig.Host.Scroll(Room(rig).Center, new Vector2(0, 4));
            // The larger read arrives some frames after the zoom, so the test waits for it instead
            // of stepping a fixed number of frames.
            rig.Host.StepUntil(() => PhotoViewport.instance.Detail is not null, DetectionScreenRig.RequestFrames, what: "the larger read");
            // 1600 is the width of the photo itself, as PhotoPixelSize shows in the next test, so
            // at this zoom the file is read at its full size.
            Assert.Equal(1600, PhotoViewport.instance.Detail!.Width);
            Assert.Same(PhotoViewport.instance.Detail, rig.Inventory.imagePlacement.Sprite!.Texture);
            rig.Host.PressKey(Key.Digit0);
            rig.Host.Step(2);
            Assert.Null(PhotoViewport.instance.Detail);
            Assert.Same(rig.Inventory.referenceImageData.originalTexture, rig.Inventory.imagePlacement.Sprite!.Texture);
        }

        // A large window shows the whole photo larger than the copy: the file is read at the size the room needs.
        using var large = new DetectionScreenRig(_service.BaseUrl, 2560, 1440);
        large.AddPhotos(DetectionScreenRig.Sample(1));
        large.Host.StepUntil(() => PhotoViewport.instance!.Detail is not null, DetectionScreenRig.RequestFrames, what: "the read for the large window");
        // A zoom of 1 is the fitted photo, so the larger read was caused by the size of the window
        // and not by zooming in.
        Assert.Equal(1, PhotoViewport.instance!.Zoom);
        Assert.Equal(1600, PhotoViewport.instance.Detail!.Width);
    }

    [Fact]
    public void A_double_click_or_the_key_0_fits_and_the_key_1_shows_pixel_for_pixel()
    {
        using DetectionScreenRig rig = Detected();
        Rect fitted = Photo(rig);
        Vector2 centre = Room(rig).Center;

        rig.Host.PressKey(Key.Digit1);
        rig.Host.Step(2);
        // Pixel for pixel means that the width on screen equals the photo's own width in pixels.
        Assert.Equal(PhotoViewport.instance!.PhotoPixelSize.X, Photo(rig).Width, 1);
        Assert.Equal(1600, PhotoViewport.instance.PhotoPixelSize.X);
        AssertBoxesFollow(rig);

        // No frame is stepped between the two clicks, so they count as a double click.
        rig.Host.ClickAt(centre);
        rig.Host.ClickAt(centre);
        rig.Host.Step(2);
        Assert.Equal(fitted, Photo(rig));

        rig.Host.Scroll(centre, new Vector2(0, 5));
        rig.Host.Step();
        // Makes sure that the photo is well enlarged, otherwise the key 0 would have nothing to
        // undo.
        Assert.True(Photo(rig).Width > fitted.Width * 2);
        rig.Host.PressKey(Key.Digit0);
        rig.Host.Step(2);
        Assert.Equal(fitted, Photo(rig));
        AssertBoxesFollow(rig);

        // Zooming out stops at the whole photo.
        rig.Host.Scroll(centre, new Vector2(0, -4));
        rig.Host.Step();
        Assert.Equal(fitted, Photo(rig));
    }

    [Fact]
    public void Pointing_at_a_row_lights_its_box_and_pointing_at_a_box_lights_its_row()
    {
        using DetectionScreenRig rig = Detected();
        // A box whose centre no other box covers, so that pointing there can only mean this one.
        int k = Enumerable.Range(0, rig.Boxes.Count).First(i => rig.Boxes.Where((_, j) => j != i)
            .All(other => !other.Transform.WorldRect().Contains(HeadlessHost.CentreOf(rig.Boxes[i]))));

        rig.Host.MoveTo(HeadlessHost.CentreOf(rig.Rows[k].Object));
        rig.Host.Step();

        Assert.True(rig.Boxes[k].GetComponent<DetectionBox>()!.IsLit);
        // Exactly one box is lit, so the row does not light its neighbours' boxes.
        Assert.Single(rig.Boxes, b => b.GetComponent<DetectionBox>()!.IsLit);

        ScreenObject box = rig.Boxes[k];
        rig.Host.MoveTo(HeadlessHost.CentreOf(box));
        rig.Host.Step();

        Assert.True(rig.Rows[k].IsLit);
        // Pointing at the box lights both the box and its row, not only the other side of the
        // link.
        Assert.True(box.GetComponent<DetectionBox>()!.IsLit);
        Assert.Single(rig.Rows, r => r.IsLit);

        // This corner is away from the rows and boxes, so the highlight must go out on both sides.
        rig.Host.MoveTo(new Vector2(2, 2));
        rig.Host.Step();
        Assert.DoesNotContain(rig.Rows, r => r.IsLit);
        Assert.DoesNotContain(rig.Boxes, b => b.GetComponent<DetectionBox>()!.IsLit);
    }

    [Fact]
    public void A_row_reached_with_Tab_lights_its_box_until_the_focus_moves_on()
    {
        using DetectionScreenRig rig = Detected();
        Assert.True(rig.Rows.Count >= 2, "the sample has two rows or more");
        // Moves the pointer out of the way, so that whatever is lit afterwards is lit by the
        // keyboard focus.
        rig.Host.MoveTo(new Vector2(2, 2));
        var events = KitLens.Platform.UI.Events.EventSystem.Current;
        // The focus can be on an element inside a row, so the row is looked for among its parents.
        // The result is null while the focus is elsewhere.
        PredictionUIPrefab? FocusedRow() => events.CurrentSelected?.GetComponentInParent<PredictionUIPrefab>();

        PredictionUIPrefab? first = TabUntil(() => FocusedRow() is not null);
        // The row's place among its siblings is also the index of its box.
        int k = first!.Object.SiblingIndex;
        Assert.True(first.IsLit);
        Assert.Single(rig.Boxes, b => b.GetComponent<DetectionBox>()!.IsLit);
        Assert.True(rig.Boxes[k].GetComponent<DetectionBox>()!.IsLit);

        // Tabbing goes on until the focus is in a different row, since one press may only move it
        // within the same row.
        PredictionUIPrefab? next = TabUntil(() => FocusedRow() is PredictionUIPrefab row && row != first);
        Assert.False(first.IsLit);
        Assert.Single(rig.Rows, r => r.IsLit);
        Assert.True(rig.Boxes[next!.Object.SiblingIndex].GetComponent<DetectionBox>()!.IsLit);
        Assert.Single(rig.Boxes, b => b.GetComponent<DetectionBox>()!.IsLit);

        // Presses Tab until the condition holds and returns the row that then has the focus. The
        // condition is tested before each press, so none is sent if it holds already; after 80
        // presses without success the test fails instead of running on.
        PredictionUIPrefab? TabUntil(Func<bool> reached)
        {
            for (int presses = 0; presses < 80 && !reached(); presses++)
            {
                rig.Host.PressKey(Key.Tab);
                rig.Host.Step();
            }
            Assert.True(reached(), "Tab reaches the rows");
            return FocusedRow();
        }
    }

    [Fact]
    public void Tab_onto_a_row_below_the_lists_edge_scrolls_it_into_view()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(4));
        rig.Detect();
        rig.Host.MoveTo(new Vector2(2, 2));
        // The parent of the rows' content is the visible part of the list, and its rectangle stays
        // put while the content scrolls.
        Rect list = rig.Legend.predictionsContent!.Parent!.Transform.WorldRect();
        // Only top and bottom matter because the list scrolls vertically; half a unit of slack
        // absorbs rounding.
        static bool Inside(Rect outer, Rect inner) => inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;
        PredictionUIPrefab last = rig.Rows[^1];
        // The test needs a last row that starts out of view, otherwise no scrolling would be
        // required to reach it.
        Assert.False(Inside(list, last.Object.Transform.WorldRect()), "the sample's rows do not all fit");
        var events = KitLens.Platform.UI.Events.EventSystem.Current;

        for (int presses = 0; presses < 120 && events.CurrentSelected?.GetComponentInParent<PredictionUIPrefab>() != last; presses++)
        {
            rig.Host.PressKey(Key.Tab);
            rig.Host.Step();
            // Each row is checked as it gets the focus, not just the last one; stops outside the
            // list are passed over.
            if (events.CurrentSelected?.GetComponentInParent<PredictionUIPrefab>() is PredictionUIPrefab row)
            {
                Assert.True(Inside(list, row.Object.Transform.WorldRect()), $"row {row.Object.SiblingIndex} is in view while it has the focus");
            }
        }

        Assert.True(last == events.CurrentSelected?.GetComponentInParent<PredictionUIPrefab>(),
            $"Tab reaches the last of {rig.Rows.Count} rows; the focus is on {events.CurrentSelected?.Name} of row {events.CurrentSelected?.GetComponentInParent<PredictionUIPrefab>()?.Object.SiblingIndex}");
        Assert.True(last.IsLit);
    }

    [Fact]
    public void Pointing_at_a_box_whose_row_is_below_the_lists_edge_scrolls_that_row_into_view()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(4));
        rig.Detect();
        Rect list = rig.Legend.predictionsContent!.Parent!.Transform.WorldRect();
        // Reads the row's rectangle anew at each call, since scrolling moves the rows.
        bool InView(int k) => rig.Rows[k].Object.Transform.WorldRect() is var r && r.YMin >= list.YMin - 0.5f && r.YMax <= list.YMax + 0.5f;
        // The last box that is on top at its own centre, with its row out of view.
        int hovered = -1;
        // Searches from the last row upwards, where rows out of view are most likely, and stops at
        // the first match.
        for (int k = rig.Rows.Count - 1; k >= 0 && hovered < 0; k--)
        {
            if (InView(k))
            {
                continue;
            }
            rig.Host.MoveTo(HeadlessHost.CentreOf(rig.Boxes[k]));
            rig.Host.Step();
            // If another box lies on top at this point, row k stays dark, the result is -1 and the
            // search goes on.
            hovered = rig.Rows[k].IsLit ? k : -1;
            // Takes the pointer off the box, so that the next candidate, or the real hover after
            // the loop, starts with nothing pointed at.
            rig.Host.MoveTo(new Vector2(2, 2));
            rig.Host.Step();
        }
        Assert.True(hovered >= 0, "some box has its row out of view");

        rig.Host.MoveTo(HeadlessHost.CentreOf(rig.Boxes[hovered]));
        rig.Host.Step(2);

        Assert.True(rig.Rows[hovered].IsLit);
        Assert.True(InView(hovered), $"row {hovered} is in view");
    }

    [Fact]
    public void Clicking_a_row_zooms_to_its_box()
    {
        using DetectionScreenRig rig = Detected();
        // The smallest box among the first rows, which the legend shows without scrolling.
        int k = Enumerable.Range(0, Math.Min(5, rig.Rows.Count)).MinBy(i => rig.Boxes[i].Transform.WorldRect().Width);
        Rect fittedBox = rig.Boxes[k].Transform.WorldRect();

        rig.Host.ClickAt(HeadlessHost.CentreOf(rig.Rows[k].Object.Find("Name")!));
        rig.Host.Step(2);

        Rect box = rig.Boxes[k].Transform.WorldRect();
        Rect room = Room(rig);
        Assert.True(box.Width > fittedBox.Width * 1.5f, "the box is shown larger");
        // Together the four ranges require the whole box to lie inside the room, with half a unit
        // of slack at the edges.
        Assert.InRange(box.XMin, room.XMin - 0.5f, room.XMax);
        Assert.InRange(box.XMax, room.XMin, room.XMax + 0.5f);
        Assert.InRange(box.YMin, room.YMin - 0.5f, room.YMax);
        Assert.InRange(box.YMax, room.YMin, room.YMax + 0.5f);
        AssertBoxesFollow(rig);
    }
}
