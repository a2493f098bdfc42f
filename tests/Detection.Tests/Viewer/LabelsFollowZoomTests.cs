using KitLens.Detection.Tests.Support;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Detection.Tests.Viewer;

/// <summary>The labels of a busy photo move to the room that zooming in gives them, and back when it is taken away.</summary>
public sealed class LabelsFollowZoomTests : IClassFixture<EmbeddedServiceFixture>
{
    private readonly EmbeddedServiceFixture _service;

    public LabelsFollowZoomTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    /// <summary>The busy layout's forty parts as the reply for the shown photo, so the crowd does not depend on a detector.</summary>
    private static void ShowBusyResults(DetectionScreenRig rig)
    {
        List<Rect> boxes = LabelPlacerTests.BusyBoxes(2, new Vector2(1, 1));
        string[] parts = ["brick_2x4_red", "plate_1x2_blue", "tile_1x1_yellow", "brick_1x2_green", "slope_2x2_black"];
        var predictions = boxes.Select((b, i) => new Prediction
        {
            name = parts[i % parts.Length],
            confidence = 0.3 + (0.015 * i),
            xmin = b.XMin,
            ymin = b.YMin,
            xmax = b.XMax,
            ymax = b.YMax,
        }).ToList();
        rig.Legend.piecesDataset = new JSONData
        {
            models = [new Model { key = "busy", name = "Busy" }],
            data = [new Datum { imageName = rig.Inventory.referenceImageData!.fileName, modelKey = "busy", predictions = predictions }],
        };
        rig.Host.Step(2);
        Assert.Equal(40, rig.Boxes.Count);
    }

    /// <summary>Labels of boxes wholly in view that are hidden or cover another box or label, and whether any shown label leaves the room.</summary>
    private static (int Crowded, bool OutsideRoom) Check(DetectionScreenRig rig)
    {
        Rect room = rig.Area.Parent!.Transform.WorldRect();
        var boxes = rig.Boxes.Select(b => b.Transform.WorldRect()).ToList();
        var labels = rig.Boxes.Select(b => b.GetComponent<DetectionBox>()!).Select(b => b.tag!.Object.ActiveSelf ? b.tag.WorldRect() : (Rect?)null).ToList();
        int crowded = 0;
        bool outside = false;
        for (int k = 0; k < boxes.Count; k++)
        {
            if (!Within(boxes[k], room))
            {
                continue;
            }
            if (labels[k] is not Rect label)
            {
                crowded++;
                continue;
            }
            outside |= !Within(label, room);
            bool covers = Enumerable.Range(0, boxes.Count).Any(i => i != k && (Overlap(label, boxes[i]) || (labels[i] is Rect other && Overlap(label, other))));
            crowded += covers ? 1 : 0;
        }
        return (crowded, outside);
    }

    /// <summary>Every shown leader line runs from its box's centre to its label's centre.</summary>
    private static int AssertLeadersTie(DetectionScreenRig rig)
    {
        int leaders = 0;
        foreach (ScreenObject box in rig.Boxes)
        {
            DetectionBox shown = box.GetComponent<DetectionBox>()!;
            if (shown.leader is not { } line || !line.Object.ActiveSelf || !shown.tag!.Object.ActiveSelf)
            {
                continue;
            }
            leaders++;
            Vector3[] c = line.Transform.GetWorldCorners();
            var start = new Vector2((c[0].X + c[1].X) / 2, (c[0].Y + c[1].Y) / 2);
            var end = new Vector2((c[2].X + c[3].X) / 2, (c[2].Y + c[3].Y) / 2);
            Assert.True(Vector2.Distance(start, box.Transform.WorldRect().Center) < 1.5f, $"the leader of {box.Name} starts at its box");
            Assert.True(Vector2.Distance(end, shown.tag.WorldRect().Center) < 1.5f, $"the leader of {box.Name} ends at its label");
        }
        return leaders;
    }

    private static int Hidden(DetectionScreenRig rig) => rig.Boxes.Count(b => b.GetComponent<DetectionBox>()!.LabelHidden);

    private static bool Within(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static bool Overlap(Rect a, Rect b) =>
        a.XMax > b.XMin + 0.5f && a.XMin < b.XMax - 0.5f && a.YMax > b.YMin + 0.5f && a.YMin < b.YMax - 0.5f;

    [Fact]
    public void Zooming_in_on_a_crowd_gives_its_labels_places_clear_of_every_box_and_zooming_out_gathers_them_again()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl, 800, 600);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        ShowBusyResults(rig);
        (int atFit, _) = Check(rig);
        Assert.True(atFit >= 5, $"the busy photo is crowded at 800 x 600 ({atFit} labels hidden or covering)");
        int hiddenAtFit = Hidden(rig);
        Assert.True(hiddenAtFit > 0, "some labels wait for the pointer at 800 x 600");
        Assert.True(AssertLeadersTie(rig) > 0, "some labels sit away from their boxes on a leader");
        Rect photo = rig.Area.Transform.WorldRect();
        Vector2 centre = photo.Center;

        rig.Host.Scroll(centre, new Vector2(0, 8));
        rig.Host.Step(2);
        // While the view moves the labels ride along with their boxes, still tied by their leaders; they are
        // placed again once it rests.
        Assert.Equal(hiddenAtFit, Hidden(rig));
        AssertLeadersTie(rig);
        rig.Host.Step(20);

        (int settled, bool outside) = Check(rig);
        Assert.Equal(0, settled);
        AssertLeadersTie(rig);
        Assert.False(outside, "every label of a box in view shows inside the room");

        // Panning to another part of the photo places its labels for it, too.
        Rect room = rig.Area.Parent!.Transform.WorldRect();
        rig.Host.Drag(room.Center, room.Center + new Vector2(room.Width * 0.4f, -room.Height * 0.4f));
        rig.Host.Step(20);
        Assert.Equal((0, false), Check(rig));

        rig.Host.PressKey(Key.Digit0);
        rig.Host.Step(20);
        Assert.Equal(photo, rig.Area.Transform.WorldRect());
        (int fitAgain, bool outsideAtFit) = Check(rig);
        Assert.Equal(atFit, fitAgain);
        Assert.False(outsideAtFit);
    }

    /// <summary>The labels' text size in the box template.</summary>
    private const float LayoutFontSize = 12;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Labels_stay_large_enough_to_read_in_a_small_window_and_keep_their_size_in_larger_ones(int width, int height)
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl, width, height);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        ShowBusyResults(rig);

        foreach (ScreenObject box in rig.Boxes)
        {
            KitLens.Platform.UI.Text label = box.GetComponent<DetectionBox>()!.label!;
            float scale = label.Transform.LossyScale.X;
            Assert.True(label.FontSize * scale >= DetectionBox.MinLabelPixels - 0.01f, $"{box.Name}: {label.FontSize * scale} px");
            if (LayoutFontSize * scale >= DetectionBox.MinLabelPixels)
            {
                // Where the scaled layout is readable as it is, the label keeps the layout's size.
                Assert.Equal(LayoutFontSize, label.FontSize);
            }
        }
    }
}
