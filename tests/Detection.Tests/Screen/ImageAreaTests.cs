/*
 * Drives the detection screen through a DetectionScreenRig and checks the shown photo's texture,
 * its size and place, and the overlay, strip and popup around it. Each test builds its own rig,
 * acts through the Manager or by clicks, and steps the host so that loading and layout can run
 * before the results are read. AssertWhollyInside is the shared layout check, measured in world
 * rectangles. Turned works out the expected pixels of a rotated photo separately from the screen's
 * own code, with texture rows running bottom first.
 */
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Layout;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Screen;

/// <summary>The image area of the shipped screen: photos shown upright, the full-screen and small sizes.</summary>
public sealed class ImageAreaTests
{
    /// <summary>
    /// The flag says whether width and height trade places. That happens for the plain quarter
    /// turns, Left and Right; the mirrored codes are expected to leave the photo as it is, even
    /// LeftMirrored and RightMirrored.
    /// </summary>
    public static TheoryData<PhotoOrientation, bool> Orientations => new()
    {
        { PhotoOrientation.Up, false },
        { PhotoOrientation.Down, false },
        { PhotoOrientation.Left, true },
        { PhotoOrientation.Right, true },
        { PhotoOrientation.UpMirrored, false },
        { PhotoOrientation.DownMirrored, false },
        { PhotoOrientation.LeftMirrored, false },
        { PhotoOrientation.RightMirrored, false },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void A_shown_photo_is_turned_by_its_orientation_and_sets_the_areas_proportions(PhotoOrientation code, bool swapsSides)
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        // The sides differ, so a missed quarter turn already shows in the texture's size.
        var pixels = new Color32[40 * 30];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Red and green together encode the index, so all 1200 pixels differ and a single
            // misplaced one fails the comparison. Index 300, for example, becomes red 49, green 1.
            pixels[i] = new Color32((byte)(i % 251), (byte)(i / 251), 7, 255);
        }
        Texture2D photo = Texture2D.CreateFromPixels(40, 30, pixels);
        // The overlay is opened first so that the later check on LoadingShown proves that showing
        // the photo closes it.
        rig.Loading.Open(false);

        rig.Manager.SetPreviewImage([photo, "photo.jpg", code]);
        rig.Host.Step(2);

        Image area = rig.Inventory.imagePlacement!;
        Texture2D shown = area.Sprite!.Texture;
        (int w, int h) = swapsSides ? (30, 40) : (40, 30);
        Assert.Equal((w, h), (shown.Width, shown.Height));
        Assert.Equal((float)w / h, area.GetComponent<AspectRatioFitter>()!.AspectRatio, 4);
        // The fitter's ratio is a setting, while this is the size layout really gave the area,
        // hence the looser two decimals.
        Assert.Equal((float)w / h, area.Transform.ComputedSize.X / area.Transform.ComputedSize.Y, 2);
        AssertWhollyInside(rig);
        Assert.Equal(Vector2.Half, area.Sprite.Pivot);
        Assert.Equal(Turned(pixels, 40, 30, code), shown.GetPixels32());
        Assert.False(rig.LoadingShown);
        Assert.True(rig.Log.Contains($"Orientation: {code}"));
    }

    /// <summary>The image area lies within the room it is shown in and, unless told otherwise, spans the room's width or height.</summary>
    internal static void AssertWhollyInside(DetectionScreenRig rig, bool touches = true)
    {
        // World rectangles put the area and its parent in the same coordinates, so their edges
        // compare directly.
        Rect room = rig.Area.Parent!.Transform.WorldRect();
        Rect photo = rig.Area.Transform.WorldRect();
        // Each edge may overshoot the room by half a unit, which absorbs rounding in the layout.
        Assert.InRange(photo.XMin, room.XMin - 0.5f, room.XMax);
        Assert.InRange(photo.XMax, room.XMin, room.XMax + 0.5f);
        Assert.InRange(photo.YMin, room.YMin - 0.5f, room.YMax);
        Assert.InRange(photo.YMax, room.YMin, room.YMax + 0.5f);
        // Fitting a photo by its proportions makes it meet the room on at least one axis. Callers
        // pass false for the small size, which is meant to leave space on both.
        if (touches)
        {
            bool fillsWidth = Math.Abs(photo.Width - room.Width) < 1;
            bool fillsHeight = Math.Abs(photo.Height - room.Height) < 1;
            Assert.True(fillsWidth || fillsHeight, $"photo {photo} uses the room {room}");
        }
    }

    /// <summary>
    /// The upright pixels, rows bottom first: a quarter turn clockwise moves (x, y) to (y, W - 1 - x), counter-clockwise
    /// to (H - 1 - y, x); a half turn reverses the array.
    /// </summary>
    private static Color32[] Turned(Color32[] source, int width, int height, PhotoOrientation code)
    {
        if (code == PhotoOrientation.Down)
        {
            // Reversal works because (x, y) goes to (W - 1 - x, H - 1 - y), whose index is W * H -
            // 1 minus the old one.
            return source.Reverse().ToArray();
        }
        if (code is not (PhotoOrientation.Left or PhotoOrientation.Right))
        {
            // Up and the four mirrored codes come back as the same array, not a copy.
            return source;
        }
        var turned = new Color32[source.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (int column, int row) = code == PhotoOrientation.Right ? (y, width - 1 - x) : (height - 1 - y, x);
                // The turned photo is as wide as the source is high, so rows are height pixels
                // long. In a 40 by 30 source, pixel (0, 0) lands at column 0, row 39, index 1170
                // for Right, and at column 29, row 0, index 29 for Left.
                turned[(row * height) + column] = source[(y * width) + x];
            }
        }
        return turned;
    }

    /// <summary>
    /// Window width, window height and sample number. Samples 1 and 3 are paired with the same
    /// windows because 3 is upright, so the room's height limits it sooner.
    /// </summary>
    public static TheoryData<int, int, int> WindowsAndPhotos => new()
    {
        { 800, 600, 1 },
        { 800, 600, 3 },
        { 1280, 800, 3 },
        { 1280, 800, 1 },
        { 1920, 1080, 7 },
        { 1920, 1080, 1 },
        { 1000, 420, 1 },
    };

    [Theory]
    [MemberData(nameof(WindowsAndPhotos))]
    public void The_whole_photo_shows_at_every_window_size_and_uses_the_room_the_hidden_legend_leaves(int width, int height, int sample)
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl(), width, height);
        rig.AddPhotos(DetectionScreenRig.Sample(sample));
        rig.Host.Step(2);

        Assert.NotNull(rig.Inventory.imagePlacement!.Sprite);
        AssertWhollyInside(rig);
        // Kept as the baseline for the comparison after the legend is hidden.
        Vector2 withLegend = rig.Area.Transform.ComputedSize;

        rig.Host.Click("DetectionCanvas/Body/Main/Stage/ShowHideLegend");
        rig.Host.Step(3);

        AssertWhollyInside(rig);
        // Comparing widths is enough, since the next check holds the proportions equal and the
        // height must then follow.
        Assert.True(rig.Area.Transform.ComputedSize.X >= withLegend.X - 0.5f, "hiding the legend never shrinks the photo");
        Assert.Equal(withLegend.X / withLegend.Y, rig.Area.Transform.ComputedSize.X / rig.Area.Transform.ComputedSize.Y, 2);
    }

    [Fact]
    public void The_large_switch_keeps_its_size_when_another_photo_is_shown()
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(3));
        // The switch starts on, so the first click below goes to the small size.
        Toggle large = Engine.Stage.Find("DetectionCanvas/TopBar/Actions/FullScreenToggle")!.GetComponent<Toggle>()!;
        Assert.True(large.IsOn);
        AssertWhollyInside(rig);
        Vector2 full = rig.Area.Transform.ComputedSize;
        // Read from the viewport rather than written out here, so the test follows a change of the
        // fraction.
        float fraction = PhotoViewport.instance!.smallFraction;

        rig.Host.Click("DetectionCanvas/TopBar/Actions/FullScreenToggle");
        rig.Host.Step(2);

        Assert.False(large.IsOn);
        Vector2 size = rig.Area.Transform.ComputedSize;
        Assert.Equal(full.X * fraction, size.X, 1);
        AssertWhollyInside(rig, touches: false);

        // Another photo keeps the size the switch says.
        rig.Host.ClickAt(TestHost.CentreOf(rig.Cells.Children[1]));
        rig.Host.Step(2);
        Assert.False(large.IsOn);
        // The very texture held by the strip entry must be on show, which also proves that the
        // click on the second cell took effect.
        Assert.Same(rig.Strip.imagesData[1].originalTexture, rig.Inventory.imagePlacement!.Sprite!.Texture);
        size = rig.Area.Transform.ComputedSize;
        Rect room = rig.Area.Parent!.Transform.Rect;
        // An upright photo at full size is as high as the room, so its small height is the room's
        // height times the fraction. The first photo was measured against its own full width
        // instead.
        Assert.Equal(room.Height * fraction, size.Y, 1);
        Assert.True(size.Y > size.X, "the portrait photo stands upright");

        rig.Host.Click("DetectionCanvas/TopBar/Actions/FullScreenToggle");
        rig.Host.Step(2);
        Assert.True(large.IsOn);
        AssertWhollyInside(rig);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/no/such/photo.jpg")]
    public void A_photo_that_cannot_be_shown_closes_the_overlay(string path)
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());

        // Starts the load task directly, with a path that is empty or names no file.
        rig.Manager.StartTask(rig.Manager._onImageLoad(path, null, PhotoOrientation.Up));
        rig.Host.Step();
        // Without seeing the overlay open first, the wait below could pass on an overlay that had
        // never been shown.
        Assert.True(rig.LoadingShown);

        rig.Host.StepUntil(() => !rig.LoadingShown, DetectionScreenRig.RequestFrames, what: "the overlay to close");
        Assert.Null(rig.Inventory.imagePlacement!.Sprite);
    }

    [Fact]
    public void A_sample_photo_joins_the_strip_selected_and_enables_detect()
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        Directory.CreateDirectory(Manager.AssetsSamplesFolder);
        File.Copy(DetectionScreenRig.Sample(8), Path.Combine(Manager.AssetsSamplesFolder, "a.jpg"));
        File.Copy(DetectionScreenRig.Sample(9), Path.Combine(Manager.AssetsSamplesFolder, "b.jpg"));
        // A file that is not a photo lies beside the two samples; the logged "2" checked below is
        // the number of photos without it.
        File.WriteAllText(Path.Combine(Manager.AssetsSamplesFolder, "notes.txt"), "not a photo");

        rig.Manager.LoadSampleAssetsImages();
        rig.Host.StepUntil(() => rig.Inventory.imagePlacement!.Sprite is not null && !rig.LoadingShown,
            DetectionScreenRig.RequestFrames, what: "the sample photo");

        // The strip is waited for separately, because the photo can be on show before its entry is
        // added.
        rig.Host.StepUntil(() => rig.Strip.imagesData.Count == 1, DetectionScreenRig.RequestFrames, what: "the sample in the strip");
        rig.Host.Step(2);
        Assert.Single(rig.Cells.Children);
        Assert.Equal(0, rig.Strip.referenceImageIndex);
        Assert.Same(rig.Strip.imagesData[0], rig.Strip.SelectedEntry);
        Assert.Contains(rig.Log.Entries, e => e.Message == "2");
        Assert.True(Engine.Stage.Find("DetectionCanvas/TopBar/Actions/DetectButton")!.GetComponent<Button>()!.Interactable);
        // The viewport reports the photo's full pixel size, while the texture on show is a copy
        // sized by PhotoCopyLongSide in the same 4:3 proportions.
        Assert.Equal(new Vector2(1600, 1200), PhotoViewport.instance!.PhotoPixelSize);
        Texture2D shown = rig.Inventory.imagePlacement!.Sprite!.Texture;
        Assert.Equal((Helper.PhotoCopyLongSide, Helper.PhotoCopyLongSide * 3 / 4), (shown.Width, shown.Height));

        // Another tap brings the other sample, not the same one again; with both in the strip, a tap says so.
        rig.Manager.LoadSampleAssetsImages();
        rig.Host.StepUntil(() => rig.Strip.imagesData.Count == 2 && !rig.LoadingShown, DetectionScreenRig.RequestFrames, what: "the second sample");
        // Names are sorted because either sample may have been brought first.
        Assert.Equal(["a.jpg", "b.jpg"], rig.Strip.imagesData.Select(d => d.fileName).Order());
        Assert.False(rig.PopupShown);
        rig.Manager.LoadSampleAssetsImages();
        rig.Host.Step(5);
        // The third tap must leave the strip at two cells and explain itself with the popup.
        Assert.Equal(2, rig.Strip.CellCount);
        Assert.True(rig.PopupShown);
        Assert.Equal(ThumbnailsPanel.AlreadyAddedTitle, rig.PopupTitle);
    }
}
