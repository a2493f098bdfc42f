/*
 * Runs the detection screen against a service that one class fixture provides to the whole class,
 * so the expected boxes and rows are worked out from the reply and not written down as fixed
 * numbers. Each test opens its own rig, most of them with three sample photos, then detects,
 * changes something and compares. DatumFor picks the part of the reply that belongs to one photo
 * and one model, and AssertShows compares the screen with it. Controls are worked by real clicks
 * or by direct calls, depending on which path is being tested.
 */
using KitLens.App.Startup;
using KitLens.Detection.Tests.Support;
using KitLens.DetectionService.Catalogue;
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Detection.Tests.Screen;

/// <summary>The shipped detection screen against the embedded service: strip, detect, legend, boxes, store.</summary>
public sealed class DetectionScreenTests : IClassFixture<EmbeddedServiceFixture>
{
    /// <summary>
    /// Allowed difference, in units of the image area, for sizes and centres that have been through
    /// layout and scaling in floating point.
    /// </summary>
    private const float Tolerance = 0.05f;

    private readonly EmbeddedServiceFixture _service;

    public DetectionScreenTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    /// <summary>
    /// The caller owns the rig and has to dispose it. The photos go in as 1, 2, 3, and the tests
    /// rely on that order when they index cells.
    /// </summary>
    private DetectionScreenRig OpenWithThreeSamples()
    {
        var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2), DetectionScreenRig.Sample(3));
        return rig;
    }

    /// <summary>
    /// A reply holds a datum for each pair of photo and model, so the index is first turned into
    /// the model's key. If a pair occurred twice the later one would count, and a pair that is
    /// missing throws here instead of returning null.
    /// </summary>
    private static Datum DatumFor(JSONData reply, string fileName, int model) =>
        reply.data.Last(d => d.imageName == fileName && d.modelKey == reply.models[model].key);

    /// <summary>Boxes and rows are exactly the datum's predictions, in order, placed and anchored from their edges.</summary>
    private static void AssertShows(DetectionScreenRig rig, Datum datum)
    {
        // With no predictions, the list comparisons below would pass on an empty screen and prove
        // nothing.
        Assert.NotEmpty(datum.predictions);
        Assert.Equal(datum.predictions.Select(p => p.GetName()), rig.Boxes.Select(b => b.Name));
        // Labels and rows read as words: the part's description and its confidence.
        Assert.Equal(datum.predictions.Select(p => PartLook.Describe(p) + "  " + PartLook.Percent(p.confidence)),
            rig.Boxes.Select(b => b.GetComponent<DetectionBox>()!.label!.Value));
        Assert.Equal(datum.predictions.Select(p => p.name), rig.Rows.Select(r => r.prediction!.name));
        Assert.Equal(datum.predictions.Select(PartLook.Describe), rig.Rows.Select(r => r.myNameText!.Value));
        // Only the start is compared, because the detail text may go on after the percentage.
        Assert.All(rig.Rows, r => Assert.StartsWith(PartLook.Percent(r.prediction!.confidence), r.detailText!.Value));

        RectTransform area = rig.Area.Transform;
        Vector2 size = area.ComputedSize;
        Rect areaWorld = area.WorldRect();
        // Converts world lengths to the area's own units. An area 400 units wide that covers 800
        // in the world gives 2, so a world distance of 200 is 100 units. The same factor serves
        // both directions.
        float scale = areaWorld.Width / size.X;
        for (int k = 0; k < datum.predictions.Count; k++)
        {
            Prediction p = datum.predictions[k];
            RectTransform box = rig.Boxes[k].Transform;
            // The box follows the image area through its anchors alone: edges as fractions, y counted upward.
            Assert.Equal((float)p.xmin, box.AnchorMin.X, 1e-4f);
            // Predictions count y downward and anchors count it upward, so the edges swap: ymin
            // 0.25 and ymax 0.5 give a lower anchor of 1 - 0.5 = 0.5 and an upper anchor of 1 -
            // 0.25 = 0.75.
            Assert.Equal(1 - (float)p.ymax, box.AnchorMin.Y, 1e-4f);
            Assert.Equal((float)p.xmax, box.AnchorMax.X, 1e-4f);
            Assert.Equal(1 - (float)p.ymin, box.AnchorMax.Y, 1e-4f);
            // An offset is a fixed margin that does not grow with the area, so anything but zero
            // would shift the box after a resize.
            Assert.InRange(Math.Abs(box.OffsetMin.X) + Math.Abs(box.OffsetMin.Y), 0, 1e-3f);
            Assert.InRange(Math.Abs(box.OffsetMax.X) + Math.Abs(box.OffsetMax.Y), 0, 1e-3f);

            Rect r = p.GetRect(size);
            Assert.InRange(box.ComputedSize.X, r.Width - Tolerance, r.Width + Tolerance);
            Assert.InRange(box.ComputedSize.Y, r.Height - Tolerance, r.Height + Tolerance);
            // Checks the laid-out position as well as the anchors: the centre is measured
            // rightward from the area's left edge and downward from its top edge, the same
            // directions GetRect uses.
            Vector2 centre = box.WorldRect().Center;
            float right = (centre.X - areaWorld.XMin) / scale;
            float below = (areaWorld.YMax - centre.Y) / scale;
            Assert.InRange(right, r.X - Tolerance, r.X + Tolerance);
            Assert.InRange(below, r.Y - Tolerance, r.Y + Tolerance);
        }
    }

    [Fact]
    public void Three_samples_in_the_strip_keep_the_order_of_their_cells_and_select_the_first()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();

        Assert.Equal(3, rig.Cells.Children.Count);
        Assert.Equal(["sample-01.jpg", "sample-02.jpg", "sample-03.jpg"], rig.Strip.imagesData.Select(d => d.fileName));
        Assert.Equal(0, rig.Strip.referenceImageIndex);
        Assert.True(rig.Cells.Children[0].GetComponent<Thumbnail>()!.myToggle!.IsOn);
        Assert.False(rig.Cells.Children[1].GetComponent<Thumbnail>()!.myToggle!.IsOn);
        Assert.All(rig.Cells.Children, c =>
        {
            // The previews are square and of one fixed size, whatever the shape of the photo.
            Sprite picture = c.GetComponent<Thumbnail>()!.myPreview!.Sprite!;
            Assert.Equal((Thumbnail.PreviewSize, Thumbnail.PreviewSize), (picture.Texture.Width, picture.Texture.Height));
        });
    }

    [Fact]
    public void Detect_shows_the_boxes_and_rows_of_the_reference_photo_for_the_first_model()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();

        JSONData reply = rig.Detect();

        Assert.Equal("ok", reply.status);
        Assert.False(string.IsNullOrEmpty(reply.tid));
        Assert.True(reply.models.Count >= 2, "the service runs at least two models");
        // Each photo appears once per model, so the repeats are dropped before the order is
        // compared with the strip.
        Assert.Equal(["sample-01.jpg", "sample-02.jpg", "sample-03.jpg"], reply.data.Select(d => d.imageName).Distinct());
        // The inventory has to hold the strip's own object, not an equal one.
        Assert.Same(rig.Strip.imagesData[0], rig.Inventory.referenceImageData);
        Dropdown picker = rig.Legend.detectionModelDropdown!;
        Assert.Equal(reply.models.Select(m => m.name), picker.Options.Select(o => o.Text));
        Assert.Equal(0, picker.Value);
        AssertShows(rig, DatumFor(reply, "sample-01.jpg", 0));
        Assert.False(rig.Legend.emptyHint!.ActiveSelf);
        Assert.False(rig.DetectingShown);
        Assert.False(rig.LoadingShown);
    }

    [Fact]
    public void Boxes_follow_the_image_area_when_it_is_resized()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        JSONData reply = rig.Detect();
        Datum datum = DatumFor(reply, "sample-01.jpg", 0);

        Vector2 large = rig.Area.Transform.ComputedSize;

        // No new detection is made; the boxes already on screen have to fit the smaller area.
        rig.Manager.ToggleFullScreen(false);
        rig.Host.Step(2);

        // Makes sure that the area really shrank. If the toggle did nothing, the comparison below
        // would pass without testing a resize.
        Assert.True(rig.Area.Transform.ComputedSize.X < large.X - 10, "the small size is smaller");
        AssertShows(rig, datum);
    }

    [Fact]
    public void Another_reference_photo_shows_its_own_datum()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        // Switching the toggle on is enough to move the reference index; no click is needed.
        rig.Cells.Children[2].GetComponent<Thumbnail>()!.myToggle!.IsOn = true;
        Assert.Equal(2, rig.Strip.referenceImageIndex);

        JSONData reply = rig.Detect();

        Assert.Equal("sample-03.jpg", rig.Inventory.referenceImageData!.fileName);
        AssertShows(rig, DatumFor(reply, "sample-03.jpg", 0));
    }

    [Fact]
    public void Picking_the_second_model_rebuilds_boxes_and_rows_for_the_same_photo()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        JSONData reply = rig.Detect();
        ScreenObject firstBox = rig.Boxes[0];

        // Setting the value has the same effect as picking the entry in the list.
        rig.Legend.detectionModelDropdown!.Value = 1;
        rig.Host.Step(2);

        AssertShows(rig, DatumFor(reply, "sample-01.jpg", 1));
        // Boxes are made anew for each model, so a reference kept from before the change no longer
        // points at a box on the screen.
        Assert.DoesNotContain(firstBox, rig.Boxes);

        rig.Legend.SetPredictions(0);
        rig.Host.Step(2);
        AssertShows(rig, DatumFor(reply, "sample-01.jpg", 0));

        // A model number the reply does not have leaves everything as it was.
        string[] before = rig.Boxes.Select(b => b.Name).ToArray();
        // Indices start at 0, so the count is the first number past the end.
        rig.Legend.SetPredictions(reply.models.Count);
        rig.Host.Step();
        Assert.Equal(before, rig.Boxes.Select(b => b.Name));
    }

    [Fact]
    public void The_all_boxes_switch_hides_and_shows_every_box_and_row_switch()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        rig.Detect();
        Toggle all = rig.Inventory.toggleAllBBoxes!;
        Assert.True(all.IsOn);
        Assert.All(rig.Boxes, b => Assert.True(b.ActiveSelf));

        // A real click on the switch in the legend's header, so the path through input and toggle
        // is covered too.
        rig.Host.Click("DetectionCanvas/Body/Legend/Header/AllBoxes");
        rig.Host.Step();

        Assert.False(all.IsOn);
        Assert.All(rig.Boxes, b => Assert.False(b.ActiveSelf));
        Assert.All(rig.Rows, r => Assert.False(r.bBoxToggle!.IsOn));
        // Each row carries two toggles, its box switch and one on the row object itself, and both
        // have to follow the header switch.
        Assert.All(rig.Rows, r => Assert.False(r.GetComponent<Toggle>()!.IsOn));

        // New rows made while the switch is off start off, and so do their boxes.
        rig.Legend.SetPredictions(1);
        rig.Host.Step();
        // Assert.All passes on an empty list, so the boxes must be shown to exist first.
        Assert.NotEmpty(rig.Boxes);
        Assert.All(rig.Boxes, b => Assert.False(b.ActiveSelf));
        Assert.All(rig.Rows, r => Assert.False(r.bBoxToggle!.IsOn));

        rig.Host.Click("DetectionCanvas/Body/Legend/Header/AllBoxes");
        rig.Host.Step();

        Assert.True(all.IsOn);
        Assert.All(rig.Boxes, b => Assert.True(b.ActiveSelf));
        Assert.All(rig.Rows, r => Assert.True(r.bBoxToggle!.IsOn));
    }

    [Fact]
    public void A_rows_switch_hides_only_its_own_box_and_opens_the_part_picture()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        // As the app does at start: parts without a shipped picture get a drawn one (the first model
        // names parts of the whole catalogue).
        PartPictures.Source = new CataloguePictureSource(PartCatalogue.LoadDefault()).Draw;
        rig.Detect();
        // Takes the third row, or the last one when there are fewer. With no rows the index would
        // be -1 and the next line would throw.
        int k = Math.Min(2, rig.Rows.Count - 1);
        PredictionUIPrefab row = rig.Rows[k];

        row.bBoxToggle!.IsOn = false;
        rig.Host.Step();

        Assert.False(rig.Boxes[k].ActiveSelf);
        // Rows and boxes are in the same order, so one index names a row and its box.
        Assert.All(rig.Boxes.Where((_, i) => i != k), b => Assert.True(b.ActiveSelf));
        ScreenObject panel = rig.Inventory.pieceImage!;
        // The picture opens although the switch was turned off: any use of the row's switch here
        // shows the part, not only turning it on.
        Assert.True(panel.ActiveSelf);
        Sprite? picture = panel.Children[0].GetComponent<Image>()!.Sprite;
        Assert.NotNull(picture);
        // The picture's name has to match the part's name apart from upper and lower case.
        Assert.Equal(row.prediction!.name!.ToUpperInvariant(), picture.Name.ToUpperInvariant());

        row.bBoxToggle.IsOn = true;
        rig.Host.Step();
        Assert.All(rig.Boxes, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void A_rows_details_button_raises_the_prediction_popup()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        rig.Detect();
        PredictionUIPrefab row = rig.Rows[0];

        row.ShowPredictionInfo();
        rig.Host.Step();

        Assert.True(rig.PopupShown);
        Assert.Equal("Prediction for " + row.prediction!.name, rig.PopupTitle);
        // The line break ends the number, so class 3 cannot be matched by a text that says 35.
        Assert.Contains($"Part class : {row.prediction.partClass}\n", rig.PopupMessage, StringComparison.Ordinal);
        Assert.True(rig.Popup.cancelButton!.Object.ActiveSelf);
        // This popup only informs, so the cancel button alone is shown, with its own caption.
        Assert.False(rig.Popup.confirmButton!.Object.ActiveSelf);
        Assert.False(rig.Popup.dismissButton!.Object.ActiveSelf);
        Assert.Equal("THANKS", rig.Popup.cancelButton.Object.Children[0].GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Deleting_the_selected_second_of_three_keeps_the_others_in_order_and_selects_the_first()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        // Selects the cell with a real click; the first cell's toggle has to go off, since only
        // one photo can be the reference.
        rig.Host.ClickAt(TestHost.CentreOf(rig.Cells.Children[1]));
        rig.Host.Step();
        Assert.Equal(1, rig.Strip.referenceImageIndex);
        Assert.False(rig.Cells.Children[0].GetComponent<Thumbnail>()!.myToggle!.IsOn);

        // The direct call deletes at once; the question to the user comes only with the button on
        // the screen.
        rig.Strip.DeleteSelected();
        rig.Host.Step();

        Assert.Equal(2, rig.Cells.Children.Count);
        Assert.Equal(["sample-01.jpg", "sample-03.jpg"], rig.Strip.imagesData.Select(d => d.fileName));
        // The selection returns to the first photo and not to a neighbour of the deleted one:
        // after removing index 1 of three, index 0 is selected.
        Assert.Equal(0, rig.Strip.referenceImageIndex);
        Assert.True(rig.Cells.Children[0].GetComponent<Thumbnail>()!.myToggle!.IsOn);
        // The frame after the deletion has to empty the object that collects removed cells.
        Assert.Empty(rig.Inventory.destroyer!.Children);
    }

    [Fact]
    public void The_strips_controls_are_interactable_only_while_it_holds_photos()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        // The controls are found through the listener component they carry, not by name, so they
        // can move on the screen without breaking the test.
        Selectable[] controls = Engine.Stage.FindAll<ThumbnailsListener>()
            .Select(l => l.GetComponent<Selectable>()!).ToArray();
        // Guards the checks below against an empty array. A control that gains or loses the
        // listener changes this number.
        Assert.Equal(3, controls.Length);
        Assert.All(controls, c => Assert.False(c.Interactable));

        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2), DetectionScreenRig.Sample(3));
        Assert.All(controls, c => Assert.True(c.Interactable));

        rig.Strip.DeleteAll();
        rig.Host.Step();

        Assert.Empty(rig.Cells.Children);
        Assert.Empty(rig.Strip.imagesData);
        // -1 stands for no selection, and code that indexes the strip has to check for it.
        Assert.Equal(-1, rig.Strip.referenceImageIndex);
        Assert.All(controls, c => Assert.False(c.Interactable));

        // Nothing selected: deleting the selection and detecting do nothing.
        rig.Strip.DeleteSelected();
        rig.Manager.Detect();
        // Several frames pass so that a detection started by mistake would show its panel or leave
        // a reply.
        rig.Host.Step(5);
        Assert.False(rig.DetectingShown);
        Assert.Empty(rig.Replies());
    }

    [Fact]
    public void Deleting_the_only_photo_selects_nothing_and_disables_the_controls()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(2));
        Button detect = Engine.Stage.Find("DetectionCanvas/TopBar/Actions/DetectButton")!.GetComponent<Button>()!;
        Assert.True(detect.Interactable);

        rig.Host.Click("DetectionCanvas/Strip/Buttons/DeleteSelectedButton");
        Assert.True(rig.PopupShown);
        // The click on the button only asks; the cell must stay until the confirm button is
        // pressed.
        Assert.Single(rig.Cells.Children);
        rig.Host.Click(rig.Popup.confirmButton!.Object.Path);
        rig.Host.Step();

        Assert.Empty(rig.Cells.Children);
        Assert.Equal(-1, rig.Strip.referenceImageIndex);
        Assert.False(detect.Interactable);
    }

    [Fact]
    public void Store_keeps_the_detection_and_shows_the_status_ok_popup()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        JSONData reply = rig.Detect();
        // The wait below ends as soon as a popup is visible, so one left over from the detection
        // would be mistaken for the answer to the store request.
        Assert.False(rig.PopupShown);

        rig.Host.Click("DetectionCanvas/TopBar/Actions/StoreButton");
        rig.Host.StepUntil(() => rig.PopupShown, DetectionScreenRig.RequestFrames, what: "the store popup");
        rig.Host.Step();

        Assert.Equal("Status: ok", rig.PopupTitle);
        // The reply's own id in the message ties the popup to this detection and not to another
        // one in the service.
        Assert.Contains(reply.tid!, rig.PopupMessage, StringComparison.Ordinal);
        Assert.False(rig.LoadingShown);
        Assert.True(rig.Popup.cancelButton!.Object.ActiveSelf);
        Assert.False(rig.Popup.confirmButton!.Object.ActiveSelf);
        Assert.False(rig.Popup.dismissButton!.Object.ActiveSelf);
        Assert.Equal("Dismiss", rig.Popup.cancelButton.Object.Children[0].GetComponent<Text>()!.Value);

        rig.Host.ClickAt(TestHost.CentreOf(rig.Popup.cancelButton.Object));
        rig.Host.Step();
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void Store_against_a_dead_service_shows_the_status_nok_popup()
    {
        using DetectionScreenRig rig = OpenWithThreeSamples();
        rig.Detect();
        // The address is changed only after the detection has succeeded, so the store request
        // alone meets the refused connection.
        DetectionSettings.serviceBaseUrl = KitLens.TestSupport.LoopbackServer.RefusedUrl().TrimEnd('/');

        rig.Manager.StoreResult();
        // The overlay has to be up as soon as the call returns, before a frame has run, and it
        // must be gone again once the popup shows.
        Assert.True(rig.LoadingShown);
        rig.Host.StepUntil(() => rig.PopupShown, DetectionScreenRig.RequestFrames, what: "the store popup");

        Assert.Equal("Status: nok", rig.PopupTitle);
        Assert.False(string.IsNullOrWhiteSpace(rig.PopupMessage));
        Assert.False(rig.LoadingShown);
    }

    [Fact]
    public void Store_without_a_detection_does_nothing()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);

        rig.Manager.StoreResult();
        // Without a result there is nothing to store, so even after several frames neither the
        // overlay nor a popup may appear.
        rig.Host.Step(10);

        Assert.False(rig.PopupShown);
        Assert.False(rig.LoadingShown);
    }
}
