/*
 * Drives the side-by-side view of two models through clicks, wheel turns and pinches on a headless
 * host, with detections from a service embedded in the test process. The tests share that one
 * service, while each builds its own rig, adds a photo and detects before the comparison can open.
 * The reply returned by Detect is the yardstick: captions and box names on screen are checked
 * against its models and predictions. The host is stepped after gestures so that the layout has
 * caught up before rectangles are compared.
 */
using KitLens.Detection.Tests.Support;
using KitLens.TestSupport;
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Detection.Tests.Viewer;

/// <summary>Two models side by side on one photo, zoomed together.</summary>
public sealed class CompareViewTests : IClassFixture<EmbeddedServiceFixture>
{
    private readonly EmbeddedServiceFixture _service;

    public CompareViewTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    [Fact]
    public void Compare_shows_the_next_model_beside_the_first_with_the_same_zoom_on_both()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        // Read only after the rig exists, because the rig's constructor loads the screen that
        // carries this view.
        CompareView compare = CompareView.instance!;

        // Before any detection there is nothing to compare; the results that come later bring the button back.
        rig.Host.Click("DetectionCanvas/Body/Legend/Header/CompareButton");
        Assert.Equal("Needs 2 models", compare.buttonLabel!.Value);
        JSONData reply = rig.Detect();
        Assert.Equal("Compare", compare.buttonLabel.Value);
        // A reply holds a datum per photo and model, so both keys are needed to find what the
        // right side should draw; models[1] is the one after the left side's models[0].
        Datum second = reply.data.Last(d => d.imageName == "sample-01.jpg" && d.modelKey == reply.models[1].key);

        rig.Host.Click("DetectionCanvas/Body/Legend/Header/CompareButton");
        rig.Host.Step(2);

        Assert.True(compare.IsComparing);
        IReadOnlyList<ScreenObject> right = compare.photo!.Object.Children;
        Assert.Equal(second.predictions.Select(p => p.GetName()), right.Select(b => b.Name));
        Assert.Equal(reply.models[1].name, compare.otherPicker!.CaptionText!.Value);
        Assert.Equal(reply.models[0].name, compare.leftCaption!.Value);
        // Both rooms are measured while the comparison is open. They are the origins for the
        // offsets below, and the left one is also the narrow width that the closing check starts
        // from.
        Rect leftRoom = rig.Area.Parent!.Transform.WorldRect();
        Rect rightRoom = compare.Object.Transform.WorldRect();
        Assert.True(leftRoom.XMax <= rightRoom.XMin, "the two sides stand side by side");
        KitLens.Detection.Tests.Screen.ImageAreaTests.AssertWhollyInside(rig);

        // A wheel turn over the right side zooms both at the same place.
        Vector2 pointer = rightRoom.Center + new Vector2(40, 30);
        rig.Host.Scroll(pointer, new Vector2(0, 2));
        rig.Host.Step(2);

        Rect leftPhoto = rig.Area.Transform.WorldRect();
        Rect rightPhoto = compare.photo.Transform.WorldRect();
        // Shows that the wheel really zoomed; two photos still at their fitted size would pass the
        // equalities that follow.
        Assert.True(PhotoViewport.instance!.Zoom > 1.3f);
        Assert.Equal(leftPhoto.Width, rightPhoto.Width, 0.5f);
        // The sides have different origins on the screen, so each photo's edge is taken relative
        // to its own room before the two are compared.
        Assert.Equal(leftPhoto.XMin - leftRoom.XMin, rightPhoto.XMin - rightRoom.XMin, 0.5f);
        Assert.Equal(leftPhoto.YMin - leftRoom.YMin, rightPhoto.YMin - rightRoom.YMin, 0.5f);
        Prediction p = second.predictions[0];
        // Box coordinates are fractions of the photo: with xmin 0.25, a photo 800 wide whose left
        // edge is at 700 puts the box's left edge at 900. Pairing right[0] with predictions[0]
        // rests on the equal name order asserted earlier.
        Assert.Equal(rightPhoto.XMin + ((float)p.xmin * rightPhoto.Width), right[0].Transform.WorldRect().XMin, 0.5f);

        // Fingers pinching on the right zoom both sides there, too.
        float zoom = PhotoViewport.instance.Zoom;
        rig.Host.Pinch(pointer, 1.5f);
        rig.Host.Step(2);
        // The pinch multiplies the zoom that the wheel left behind, so from 2 a factor of 1.5 must
        // give 3.
        Assert.Equal(zoom * 1.5f, PhotoViewport.instance.Zoom, 0.01f);
        Assert.Equal(rig.Area.Transform.WorldRect().XMin - leftRoom.XMin, compare.photo.Transform.WorldRect().XMin - rightRoom.XMin, 0.5f);

        rig.Host.Click("DetectionCanvas/Body/Legend/Header/CompareButton");
        rig.Host.Step(2);
        Assert.False(compare.IsComparing);
        Assert.Equal(leftRoom.XMin, rig.Area.Parent.Transform.WorldRect().XMin, 0.5f);
        // leftRoom still holds the width from the comparison: if it was 400, the room must now be
        // wider than 720, which shows that the left side took back the space.
        Assert.True(rig.Area.Parent.Transform.WorldRect().Width > leftRoom.Width * 1.8f);
    }

    [Fact]
    public void The_right_sides_picker_chooses_the_model_it_shows_and_keeps_the_zoom()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        JSONData reply = rig.Detect();
        // The test picks the model at index 2, so it needs a third one that neither side shows at
        // first.
        Assert.True(reply.models.Count >= 3, "the service runs three models");
        CompareView compare = CompareView.instance!;
        rig.Host.Click("DetectionCanvas/Body/Legend/Header/CompareButton");
        Rect rightRoom = compare.Object.Transform.WorldRect();
        rig.Host.Scroll(rightRoom.Center, new Vector2(0, 3));
        rig.Host.Step(2);
        // Taken after the wheel has moved the view away from its start, and later compared without
        // tolerance, so choosing a model may not disturb them at all.
        float zoom = PhotoViewport.instance!.Zoom;
        Vector2 pan = PhotoViewport.instance.Pan;

        const string Picker = "DetectionCanvas/Body/Main/CompareStage/OtherModelPicker";
        Assert.Equal(reply.models.Select(m => m.name), compare.otherPicker!.Options.Select(o => o.Text));
        rig.Host.Click(Picker);
        rig.Host.Step();
        Assert.True(compare.otherPicker.IsExpanded);
        // Items are numbered from zero, so this is the third model. The colon in the prefix keeps
        // an item such as 20 from matching.
        ScreenObject third = compare.otherPicker.List!.Find("Content")!.Children.First(c => c.Name.StartsWith("Item 2:", StringComparison.Ordinal));
        rig.Host.ClickAt(HeadlessHost.CentreOf(third));
        rig.Host.Step(2);

        Datum datum = reply.data.Last(d => d.imageName == "sample-01.jpg" && d.modelKey == reply.models[2].key);
        Assert.Equal(2, compare.OtherModel);
        Assert.Equal(reply.models[2].name, compare.otherPicker.CaptionText!.Value);
        Assert.Equal(datum.predictions.Select(p => p.GetName()), compare.photo!.Object.Children.Select(b => b.Name));
        Assert.Equal(zoom, PhotoViewport.instance.Zoom);
        Assert.Equal(pan, PhotoViewport.instance.Pan);

        // Another model on the left leaves the right side's choice alone.
        rig.Legend.detectionModelDropdown!.Value = 1;
        rig.Host.Step(2);
        // The left side now shows index 1 and the right still index 2, so a right side that
        // followed the left would be caught here.
        Assert.Equal(2, compare.OtherModel);
        Assert.Equal(reply.models[1].name, compare.leftCaption!.Value);
        Assert.Equal(reply.models[2].name, compare.otherPicker.CaptionText.Value);
    }

    [Theory]
    [InlineData("a photo added after the detection")]
    [InlineData("a file that is not a photo")]
    public void A_cell_without_results_leaves_no_boxes_or_hidden_count_of_the_photo_before(string what)
    {
        // Declared before the rig and therefore disposed after it, so the photo files outlive the
        // screen that loads them.
        using var folder = new TempFolder();
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        JSONData reply = rig.Detect();
        CompareView compare = CompareView.instance!;
        rig.Host.Click("DetectionCanvas/Body/Legend/Header/CompareButton");
        // A threshold between the lowest and the highest confidence hides some of the legend's detections.
        double[] confidences = reply.data.First(d => d.modelKey == reply.models[0].key).predictions.Select(p => p.confidence).Order().ToArray();
        // The sorted ends give the range: with 0.40 and 0.91 the middle is 0.655, rounded up to
        // 0.66, which hides the lowest and keeps the highest. This needs confidences that lie far
        // enough apart for the rounding.
        ConfidenceFilter.instance!.slider!.Value = (float)(Math.Ceiling((confidences[0] + confidences[^1]) / 2 * 100) / 100);
        rig.Host.Step(2);
        // Boxes and a hidden count must be there first, or finding none after the change of cell
        // would prove nothing.
        Assert.NotEmpty(compare.photo!.Object.Children);
        Assert.EndsWith(" hidden", ConfidenceFilter.instance.hiddenText!.Value, StringComparison.Ordinal);

        if (what == "a file that is not a photo")
        {
            rig.Manager.LoadImageFromDevice(folder.Write("notes.jpg", "not a photo"u8.ToArray()));
            // AddPhotos waits for the count of loaded photos to grow; here the wait is for loading
            // to end, whatever its outcome.
            rig.Host.StepUntil(() => rig.Strip.LoadingCount == 0, DetectionScreenRig.RequestFrames, what: "the bad file's load");
        }
        else
        {
            // Added after the detection, so the reply has no datum for this photo.
            rig.AddPhotos(folder.Write("later.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(2))));
        }
        rig.Host.ClickAt(HeadlessHost.CentreOf(rig.Cells.Children[1]));
        rig.Host.Step(2);

        Assert.True(compare.IsComparing);
        Assert.Empty(rig.Boxes);
        Assert.Empty(compare.photo.Object.Children);
        Assert.Equal(string.Empty, ConfidenceFilter.instance.hiddenText.Value);

        rig.Host.ClickAt(HeadlessHost.CentreOf(rig.Cells.Children[0]));
        rig.Host.Step(2);
        // Going back to the first cell restores its boxes and count, so the empty cell cleared the
        // display and not the results.
        Assert.NotEmpty(compare.photo.Object.Children);
        Assert.EndsWith(" hidden", ConfidenceFilter.instance.hiddenText.Value, StringComparison.Ordinal);
    }
}
