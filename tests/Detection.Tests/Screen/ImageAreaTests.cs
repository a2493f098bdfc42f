using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Layout;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Screen;

/// <summary>The image area of the shipped screen: photos shown upright, the full-screen and small sizes.</summary>
[Collection("Engine")]
public sealed class ImageAreaTests
{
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
        var pixels = new Color32[40 * 30];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i % 251), (byte)(i / 251), 7, 255);
        }
        Texture2D photo = Texture2D.CreateFromPixels(40, 30, pixels);
        rig.Loading.Open(false);

        rig.Manager.SetPreviewImage([photo, "photo.jpg", code]);
        rig.Host.Step(2);

        Image area = rig.Inventory.imagePlacement!;
        Texture2D shown = area.Sprite!.Texture;
        (int w, int h) = swapsSides ? (30, 40) : (40, 30);
        Assert.Equal((w, h), (shown.Width, shown.Height));
        Assert.Equal((float)w / h, area.GetComponent<AspectRatioFitter>()!.AspectRatio, 4);
        Assert.Equal(rig.Manager.miniScreenSize.X, area.Transform.ComputedSize.X, 2);
        Assert.Equal(area.Transform.ComputedSize.X / area.Transform.ComputedSize.Y, (float)w / h, 2);
        Assert.Equal(Vector2.Half, area.Sprite.Pivot);
        Assert.Equal(Turned(pixels, 40, 30, code), shown.GetPixels32());
        Assert.False(rig.LoadingShown);
        Assert.True(rig.Log.Contains($"Orientation: {code}"));
    }

    /// <summary>
    /// The upright pixels, rows bottom first: a quarter turn clockwise moves (x, y) to (y, W - 1 - x), counter-clockwise
    /// to (H - 1 - y, x); a half turn reverses the array.
    /// </summary>
    private static Color32[] Turned(Color32[] source, int width, int height, PhotoOrientation code)
    {
        if (code == PhotoOrientation.Down)
        {
            return source.Reverse().ToArray();
        }
        if (code is not (PhotoOrientation.Left or PhotoOrientation.Right))
        {
            return source;
        }
        var turned = new Color32[source.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (int column, int row) = code == PhotoOrientation.Right ? (y, width - 1 - x) : (height - 1 - y, x);
                turned[(row * height) + column] = source[(y * width) + x];
            }
        }
        return turned;
    }

    [Fact]
    public void Full_screen_fixes_the_height_and_the_small_size_the_width_keeping_proportions()
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        RectTransform area = rig.Area.Transform;
        rig.Area.GetComponent<AspectRatioFitter>()!.AspectRatio = 4f / 3f;
        area.SizeDelta = new Vector2(400, 300);
        rig.Host.Step();
        Assert.Equal(new Vector2(400, 300), area.ComputedSize);
        rig.Manager.fullScreenSize = new Vector2(0, 900);
        rig.Manager.fullScreenPosition = new Vector2(12, -8);
        rig.Manager.miniScreenSize = new Vector2(500, 0);
        rig.Manager.miniScreenPosition = new Vector2(-4, 6);

        rig.Manager.ToggleFullScreen(true);

        Assert.Equal(new Vector2(1200, 900), area.SizeDelta);
        Assert.Equal(new Vector2(12, -8), area.AnchoredPosition);
        rig.Host.Step();
        Assert.Equal(new Vector2(1200, 900), area.ComputedSize);

        rig.Manager.ToggleFullScreen(false);

        Assert.Equal(new Vector2(500, 375), area.SizeDelta);
        Assert.Equal(new Vector2(-4, 6), area.AnchoredPosition);
        rig.Host.Step();
        Assert.Equal(new Vector2(500, 375), area.ComputedSize);
    }

    [Fact]
    public void The_large_switch_of_the_screen_toggles_between_the_layouts_sizes()
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        RectTransform area = rig.Area.Transform;
        float aspect = area.ComputedSize.X / area.ComputedSize.Y;

        rig.Host.Click("DetectionCanvas/TopBar/Actions/FullScreenToggle");
        rig.Host.Step();

        Assert.Equal(rig.Manager.fullScreenSize.Y, area.ComputedSize.Y, 1);
        Assert.Equal(aspect, area.ComputedSize.X / area.ComputedSize.Y, 2);

        rig.Host.Click("DetectionCanvas/TopBar/Actions/FullScreenToggle");
        rig.Host.Step();

        Assert.Equal(rig.Manager.miniScreenSize.X, area.ComputedSize.X, 1);
        Assert.Equal(aspect, area.ComputedSize.X / area.ComputedSize.Y, 2);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/no/such/photo.jpg")]
    public void A_photo_that_cannot_be_shown_closes_the_overlay(string path)
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());

        rig.Manager.StartTask(rig.Manager._onImageLoad(path, null, PhotoOrientation.Up));
        rig.Host.Step();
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
        File.WriteAllText(Path.Combine(Manager.AssetsSamplesFolder, "notes.txt"), "not a photo");

        rig.Manager.LoadSampleAssetsImages();
        rig.Host.StepUntil(() => rig.Inventory.imagePlacement!.Sprite is not null && !rig.LoadingShown,
            DetectionScreenRig.RequestFrames, what: "the sample photo");

        rig.Host.StepUntil(() => rig.Strip.imagesData.Count == 1, DetectionScreenRig.RequestFrames, what: "the sample in the strip");
        rig.Host.Step(2);
        Assert.Single(rig.Cells.Children);
        Assert.Equal(0, rig.Strip.referenceImageIndex);
        Assert.Same(rig.Strip.imagesData[0], rig.Strip.SelectedEntry);
        Assert.Contains(rig.Log.Entries, e => e.Message == "2");
        Assert.True(Engine.Stage.Find("DetectionCanvas/TopBar/Actions/DetectButton")!.GetComponent<Button>()!.Interactable);
        Assert.Equal((1600, 1200), (rig.Inventory.imagePlacement!.Sprite!.Texture.Width, rig.Inventory.imagePlacement.Sprite.Texture.Height));
    }
}
