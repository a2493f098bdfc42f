/*
 * Checks that the image area shows the photo selected in the strip, with that photo's own boxes
 * and rows. Tests build a DetectionScreenRig, add photos and drive it by clicks, keys or
 * deletions; DatumFor picks the expected part of the reply and Shows compares it with the boxes on
 * screen. Tests that detect use the shared embedded service, the others an address that refuses
 * connections. Input takes effect over frames, so the host is stepped before the screen is read.
 */
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Viewer;

/// <summary>The image area follows the strip: each photo with its own results from the one reply, or a note.</summary>
public sealed class PhotoFollowsStripTests : IClassFixture<EmbeddedServiceFixture>
{
    private readonly EmbeddedServiceFixture _service;

    public PhotoFollowsStripTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    /// <summary>Whether the shown boxes are the datum's, told apart by their left edges.</summary>
    private static bool Shows(DetectionScreenRig rig, Datum datum) =>
        rig.Boxes.Count == datum.predictions.Count
        && rig.Boxes.Zip(datum.predictions).All(pair => Math.Abs(pair.First.Transform.AnchorMin.X - pair.Second.xmin) < 1e-3);

    /// <summary>
    /// Picks the results of the reply's first model for one image name. Last decides if the reply
    /// holds several entries for that pair, and it throws if there is none.
    /// </summary>
    private static Datum DatumFor(JSONData reply, string imageName) =>
        reply.data.Last(d => d.imageName == imageName && d.modelKey == reply.models[0].key);

    /// <summary>
    /// Clicks the middle of a strip cell and runs two frames, so that the selection has reached the
    /// image area and legend before the caller checks them. Cells count from 0 and include those
    /// whose file failed to load.
    /// </summary>
    private static void Select(DetectionScreenRig rig, int cell)
    {
        rig.Host.ClickAt(TestHost.CentreOf(rig.Cells.Children[cell]));
        rig.Host.Step(2);
    }

    [Fact]
    public void A_clicked_thumbnail_shows_its_photo_before_any_detection()
    {
        // Nothing answers at this address, so the photo can only come from the strip and not from
        // a reply.
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(3));
        // The first photo added is shown without a click, which makes the click on cell 1 below a
        // real change.
        Assert.Same(rig.Strip.imagesData[0].originalTexture, rig.Inventory.imagePlacement!.Sprite!.Texture);

        Select(rig, 1);

        Assert.Equal(1, rig.Strip.referenceImageIndex);
        Assert.Same(rig.Strip.imagesData[1].originalTexture, rig.Inventory.imagePlacement!.Sprite!.Texture);
        Assert.Empty(rig.Boxes);
        Assert.Empty(rig.Replies());
    }

    [Fact]
    public void After_one_detection_each_photo_shows_its_own_results_without_a_new_upload()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2), DetectionScreenRig.Sample(3));
        JSONData reply = rig.Detect();
        Assert.True(Shows(rig, DatumFor(reply, "sample-01.jpg")));

        // Starts at the far end because the detection leaves cell 0 shown, so each of the three
        // clicks has to change the photo, the boxes and the rows.
        foreach ((int cell, string name) in new[] { (2, "sample-03.jpg"), (1, "sample-02.jpg"), (0, "sample-01.jpg") })
        {
            Select(rig, cell);

            Assert.Equal(name, rig.Inventory.referenceImageData!.fileName);
            Assert.Same(rig.Strip.imagesData[cell].originalTexture, rig.Inventory.imagePlacement!.Sprite!.Texture);
            Assert.True(Shows(rig, DatumFor(reply, name)), name);
            Assert.Equal(rig.Boxes.Count, rig.Rows.Count);
        }
        // Still one reply after three selections: the results came from the first reply, not from
        // another request.
        Assert.Single(rig.Replies());
        Assert.False(rig.LoadingShown);
    }

    [Fact]
    public void A_photo_added_after_the_detection_says_it_has_no_results_yet()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        rig.Detect();
        Assert.NotEmpty(rig.Boxes);
        // A copy of the same photo in another folder is another photo of the strip, not part of that detection.
        using var folder = new TempFolder();
        rig.AddPhotos(folder.Write("sample-01.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(1))));

        Select(rig, 1);

        Assert.Empty(rig.Boxes);
        Assert.Empty(rig.Rows);
        Assert.True(rig.Legend.emptyHint!.ActiveSelf);
        Assert.Equal(Legend.NotDetectedYetHint, rig.Legend.emptyHint.GetComponent<KitLens.Platform.UI.Text>()!.Value);

        // Going back to the detected photo must bring its results back and hide the hint, so
        // selecting the new photo has not discarded them.
        Select(rig, 0);

        Assert.NotEmpty(rig.Boxes);
        Assert.False(rig.Legend.emptyHint.ActiveSelf);
    }

    [Fact]
    public void A_file_that_failed_to_load_says_why_in_the_image_area_and_Detect_then_selects_the_photo_it_shows()
    {
        using var folder = new TempFolder();
        // The name has a picture extension but the bytes are plain text, so the failure comes from
        // reading the content.
        string bad = folder.Write("notes.jpg", "a shopping list, not a photo"u8.ToArray());
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        rig.Manager.LoadImageFromDevice(bad);
        // The load finishes in a later frame, and the failed cell has its Problem only once
        // nothing is loading any more.
        rig.Host.StepUntil(() => rig.Strip.LoadingCount == 0, DetectionScreenRig.RequestFrames, what: "the bad file's load");
        KitLens.Platform.UI.Text note = PhotoViewport.instance!.emptyHint!.GetComponent<KitLens.Platform.UI.Text>()!;
        Thumbnail failed = rig.Strip.Cells.Last();

        // Cell 0 is the good photo and cell 1 the failed file.
        Select(rig, 1);

        Assert.True(note.Object.ActiveSelf);
        Assert.Equal(failed.Problem!.Sentence, note.Value);
        Assert.StartsWith("notes.jpg ", note.Value, StringComparison.Ordinal);

        // The detection reports on the first photo, so the strip marks that one instead of the failed cell.
        JSONData reply = rig.Detect();

        // The selection has to move from cell 1 back to cell 0, and the toggles must agree with
        // the index: the photo's is on, the failed cell's is off.
        Assert.Equal(0, rig.Strip.referenceImageIndex);
        Assert.True(rig.Strip.Cells.First().myToggle!.IsOn);
        Assert.False(failed.myToggle!.IsOn);
        Assert.True(Shows(rig, DatumFor(reply, "sample-01.jpg")));
        Assert.False(note.Object.ActiveSelf);

        // Once the failed cell is gone, an empty strip says how to add photos again.
        Select(rig, 1);
        // The first call removes the failed cell just selected, the second the photo that is
        // selected after it, which leaves the strip empty.
        rig.Strip.DeleteSelected();
        rig.Strip.DeleteSelected();
        rig.Host.Step(2);
        Assert.Empty(rig.Strip.imagesData);
        Assert.True(note.Object.ActiveSelf);
        Assert.StartsWith("Add photos", note.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Arrow_keys_step_through_the_photos_and_stop_at_the_ends()
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2), DetectionScreenRig.Sample(3));

        // Starting at 0, three steps right give 1, 2 and 2 again, and three steps left give 1, 0
        // and 0 again: the selection stops at either end and does not wrap round.
        int[] expected = [1, 2, 2, 1, 0, 0];
        Key[] keys = [Key.Right, Key.Right, Key.Right, Key.Left, Key.Left, Key.Left];
        for (int i = 0; i < keys.Length; i++)
        {
            rig.Host.PressKey(keys[i]);
            rig.Host.Step();
            Assert.Equal(expected[i], rig.Strip.referenceImageIndex);
            Assert.Same(rig.Strip.imagesData[expected[i]].originalTexture, rig.Inventory.imagePlacement!.Sprite!.Texture);
        }
    }

    [Fact]
    public void Photos_with_the_same_file_name_from_two_folders_keep_their_own_results()
    {
        using var folder = new TempFolder();
        string first = folder.Write("kitchen/photo.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(1)));
        // A different picture is needed here, because the last check relies on the two photos
        // having different results.
        string second = folder.Write("garage/photo.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(5)));
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(first, second);

        JSONData reply = rig.Detect();

        // The reply tells the photos apart by numbering the second name, while the strip keeps
        // both file names as they are. Results therefore cannot be matched to a photo by its
        // fileName alone.
        Assert.Equal(["photo.jpg", "photo (2).jpg"], reply.data.Select(d => d.imageName).Distinct());
        Assert.Equal(["photo.jpg", "photo.jpg"], rig.Strip.imagesData.Select(d => d.fileName));
        Assert.True(Shows(rig, DatumFor(reply, "photo.jpg")));
        Select(rig, 1);
        Assert.True(Shows(rig, DatumFor(reply, "photo (2).jpg")));
        Assert.False(Shows(rig, DatumFor(reply, "photo.jpg")));
    }

    [Fact]
    public void Removing_the_shown_photo_shows_the_selected_one_or_nothing()
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(3));
        // The second photo is selected first, so the deletion below removes the one being shown.
        Select(rig, 1);

        rig.Strip.DeleteSelected();
        rig.Host.Step(2);
        // The reference must be the very object left in the strip, and the sprite must use its
        // texture, not that of the deleted photo.
        Assert.Same(rig.Strip.imagesData[0], rig.Inventory.referenceImageData);
        Assert.Same(rig.Strip.imagesData[0].originalTexture, rig.Inventory.imagePlacement!.Sprite!.Texture);

        rig.Strip.DeleteAll();
        rig.Host.Step(2);
        // With no photo left, both the reference and the sprite are null and the hint takes their
        // place.
        Assert.Null(rig.Inventory.referenceImageData);
        Assert.Null(rig.Inventory.imagePlacement!.Sprite);
        Assert.True(Engine.Stage.Find("DetectionCanvas/Body/Main/Stage/Hint")!.ActiveSelf);
    }
}
