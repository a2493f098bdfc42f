/*
 * Loads the gallery screen into a test host, steps a few frames so that it is laid out, and then
 * measures the result. One test compares the sections' world rectangles with the window's edges;
 * the other draws a frame and reads its pixels to compare two toggles that differ in being
 * enabled.
 */
using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using SkiaSharp;

namespace KitLens.App.Tests;

/// <summary>The widget gallery in every window size: every section fits, and a control that cannot be used looks it.</summary>
public sealed class GalleryFitTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 800 }, { 800, 600 }, { 1280, 500 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_section_fits_the_window(int width, int height)
    {
        using var rig = new ShellRig(width, height);
        Engine.Screens.SetBuildList([rig.Content.Screen("Gallery.json", "Gallery")]);
        Engine.Screens.LoadNow(0);
        rig.Host.Step(3);
        rig.Render($"Gallery-{width}x{height}");

        foreach (ScreenObject section in Engine.Stage.Find("Gallery/Sections")!.Children)
        {
            Rect r = section.Transform.WorldRect();
            // The right and top edges get half a unit of slack for rounding; the left and bottom
            // edges get none.
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                $"{section.Name} at {r} leaves the {width} x {height} window");
        }
    }

    [Fact]
    public void A_disabled_toggle_draws_its_mark_and_label_fainter_than_an_enabled_one()
    {
        using var rig = new ShellRig();
        Engine.Screens.SetBuildList([rig.Content.Screen("Gallery.json", "Gallery")]);
        Engine.Screens.LoadNow(0);
        rig.Host.Step(3);
        SKBitmap frame = rig.Host.DrawNow();

        int enabled = DarkestIn(frame, Engine.Stage.Find("Gallery/Sections/Toggles/On")!);
        int disabled = DarkestIn(frame, Engine.Stage.Find("Gallery/Sections/Toggles/DisabledOn")!);

        // A larger number is a lighter grey, so the disabled toggle's darkest pixel must be more
        // than 60 steps lighter.
        Assert.True(disabled - enabled > 60, $"darkest grey {disabled} of the disabled toggle against {enabled} of the enabled one");
    }

    /// <summary>The darkest brightness (0..255) drawn inside an object's rect.</summary>
    private static int DarkestIn(SKBitmap frame, ScreenObject obj)
    {
        Rect r = obj.Transform.WorldRect();
        int darkest = 255;
        // World Y grows upwards but bitmap rows count downwards, so the rectangle is flipped: in a
        // frame 800 high, YMin 700 and YMax 740 become rows 60 to 99.
        for (int y = (int)(frame.Height - r.YMax); y < (int)(frame.Height - r.YMin); y++)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                SKColor c = frame.GetPixel(x, y);
                darkest = Math.Min(darkest, (c.Red + c.Green + c.Blue) / 3);
            }
        }
        return darkest;
    }
}
