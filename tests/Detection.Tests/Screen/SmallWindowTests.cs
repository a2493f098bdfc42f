/*
 * Lays out the detection screen at two window sizes and measures the result: controls must stay
 * inside the window without overlapping, and the photo must stay inside its stage. It fills the
 * strip with sixteen photos and runs a detection first, so that both the strip and the legend hold
 * more than they can show. The scroll cues are then compared with the measured sizes.
 */
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Screen;

/// <summary>The shipped detection screen in small and short windows: nothing cut off, and scroll cues where more is hidden.</summary>
public sealed class SmallWindowTests : IClassFixture<EmbeddedServiceFixture>
{
    /// <summary>
    /// A class fixture, created once and shared by both sizes. Detection needs a service that
    /// answers, because the legend's rows come from its results.
    /// </summary>
    private readonly EmbeddedServiceFixture _service;

    public SmallWindowTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 500 } };

    /// <summary>
    /// Allows half a unit on each side for rounding: an edge at -0.4 against 0 still counts as
    /// inside, one at -0.6 does not.
    /// </summary>
    private static bool Within(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static Rect WorldRect(string path) => Engine.Stage.Find(path)!.Transform.WorldRect();

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_control_and_the_photo_fit_and_the_strip_and_legend_show_more_is_there(int width, int height)
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl, width, height);
        // Sixteen photos: the twelve samples and copies of four of them (the strip takes each file once).
        using var copies = new TempFolder();
        // Indexes 0 to 11 give samples 1 to 12. Indexes 12 to 15 give samples 1 to 4 again,
        // written as copy-12.jpg to copy-15.jpg so that their paths differ.
        rig.AddPhotos(Enumerable.Range(0, 16)
            .Select(i => i < 12 ? DetectionScreenRig.Sample(1 + i) : copies.Write($"copy-{i}.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(i - 11))))
            .ToArray());
        rig.Detect();
        // Gives the layout a few frames to settle after the results arrive, since everything below
        // reads positions and sizes.
        rig.Host.Step(5);
        var screen = new Rect(0, 0, width, height);
        rig.Host.SavePng(Path.Combine(Path.GetTempPath(), $"kitlens-detection-{width}x{height}.png"));

        ScreenObject actions = Engine.Stage.Find("DetectionCanvas/TopBar/Actions")!;
        // Top bar and strip buttons go into one list, so overlaps between the two bars are caught
        // as well as those within one.
        var controls = actions.Children.Concat(Engine.Stage.Find("DetectionCanvas/Strip/Buttons")!.Children).ToList();
        foreach (ScreenObject control in controls)
        {
            Rect r = control.Transform.WorldRect();
            Assert.True(Within(r, screen), $"{control.Name} at {r} leaves the {width} x {height} window");
            Assert.All(controls.Where(o => o != control), other =>
                Assert.False(r.Overlaps(other.Transform.WorldRect()), $"{control.Name} overlaps {other.Name}"));
            foreach (Text label in control.GetComponentsInChildren<Text>())
            {
                // A label passes if its text fits its box with one unit to spare, so a box of 80
                // accepts 81 but not 82, or if it is set to overflow. The next check still holds
                // its box to the window.
                Assert.True(label.PreferredWidth <= label.Transform.ComputedSize.X + 1 || label.HorizontalOverflow == HorizontalWrapMode.Overflow,
                    $"the label of {control.Name} is cut");
                Assert.True(Within(label.Transform.WorldRect(), screen), $"the label of {control.Name} leaves the window");
            }
        }
        Assert.True(Within(rig.Area.Transform.WorldRect(), WorldRect("DetectionCanvas/Body/Main/Stage")), $"the photo at {rig.Area.Transform.WorldRect()} is cut off by its stage at {WorldRect("DetectionCanvas/Body/Main/Stage")}");
        Assert.True(Within(WorldRect("DetectionCanvas/Strip"), screen));

        // Sixteen photos are more than the strip shows, and the legend has more rows than fit: both say so.
        Assert.True(rig.Cells.Transform.Rect.Width > WorldRectWidth("DetectionCanvas/Strip/Cells/Viewport"), "the test needs more photos than the strip shows");
        // Nothing has scrolled the strip, so it stands at its start: there is more after the
        // visible cells and nothing before them.
        Assert.True(Engine.Stage.Find("DetectionCanvas/Strip/Cells/MoreAfter")!.ActiveInHierarchy);
        Assert.False(Engine.Stage.Find("DetectionCanvas/Strip/Cells/MoreBefore")!.ActiveInHierarchy);
        // The cue must agree with the measured overflow. That alone would also pass with a short
        // legend and no cue, so the last assertion insists that the rows really overflow.
        bool rowsOverflow = rig.Legend.predictionsContent!.Transform.Rect.Height > WorldRectHeight("DetectionCanvas/Body/Legend/Predictions/Viewport");
        Assert.Equal(rowsOverflow, Engine.Stage.Find("DetectionCanvas/Body/Legend/Predictions/MoreBelow")!.ActiveInHierarchy);
        Assert.True(rowsOverflow, "the test needs more rows than the legend shows");
    }

    /// <summary>
    /// Reads the object's own Rect and not WorldRect(), which is the same measure as the content
    /// height it is compared with.
    /// </summary>
    private static float WorldRectHeight(string path) => Engine.Stage.Find(path)!.Transform.Rect.Height;

    private static float WorldRectWidth(string path) => Engine.Stage.Find(path)!.Transform.Rect.Width;
}
