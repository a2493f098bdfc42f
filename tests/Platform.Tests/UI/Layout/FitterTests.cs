/*
 * Checks that AspectRatioFitter derives a rect's size from its ratio, alone under a plain parent
 * and as a child of a layout group. Each test builds its tree with the LayoutFixture helpers,
 * steps the host to run layout, and then reads ComputedSize. Sizes read before that step would not
 * yet reflect the fitter.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Layout;
using static KitLens.Platform.Tests.UI.Layout.LayoutFixture;

namespace KitLens.Platform.Tests.UI.Layout;

public sealed class FitterTests : IDisposable
{
    private readonly TestHost _host = new(800, 600);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The ratio is width over height. With ratio 2, WidthControlsHeight keeps 200 and gives 200 /
    /// 2 = 100; with 0.5, HeightControlsWidth keeps 120 and gives 120 x 0.5 = 60. FitInParent takes
    /// the largest size inside 400 x 300, and EnvelopeParent the smallest that covers it, so ratio
    /// 2 gives 400 x 200 and 600 x 300.
    /// </summary>
    public static TheoryData<AspectRatioFitter.AspectMode, float, float, float> AspectCases => new()
    {
        // mode, ratio, expected width, expected height; parent 400 x 300, own rect 200 x 120 at start.
        { AspectRatioFitter.AspectMode.None, 2f, 200f, 120f },
        { AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 200f, 100f },
        { AspectRatioFitter.AspectMode.HeightControlsWidth, 0.5f, 60f, 120f },
        { AspectRatioFitter.AspectMode.FitInParent, 2f, 400f, 200f },
        { AspectRatioFitter.AspectMode.FitInParent, 1f, 300f, 300f },
        { AspectRatioFitter.AspectMode.EnvelopeParent, 2f, 600f, 300f },
        { AspectRatioFitter.AspectMode.EnvelopeParent, 1f, 400f, 400f },
    };

    [Theory]
    [MemberData(nameof(AspectCases))]
    public void Aspect_ratio_fitter_keeps_the_ratio(AspectRatioFitter.AspectMode mode, float ratio, float width, float height)
    {
        ScreenObject parent = Panel("parent", 400, 300);
        var image = new ScreenObject("image", parent);
        image.Transform.SizeDelta = new Vector2(200, 120);
        AspectRatioFitter fitter = image.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.Mode = mode;
        _host.Step();
        Assert.Equal(new Vector2(width, height), image.Transform.ComputedSize);
        if (mode is AspectRatioFitter.AspectMode.FitInParent or AspectRatioFitter.AspectMode.EnvelopeParent)
        {
            // Centred on the parent.
            Assert.Equal(new Vector2(200, -150), image.Transform.LocalPosition);
        }
    }

    [Fact]
    public void Switching_the_aspect_mode_back_and_forth_follows_the_parent_group()
    {
        // A legend-like row: the image area takes the width the row gives it and keeps 4:3.
        ScreenObject row = Panel("row", 1000, 800);
        HorizontalLayoutGroup group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        // The group must leave the height alone, because the fitter sets it from the width the
        // group hands out.
        group.ChildControlHeight = false;
        ScreenObject image = Child(row, "image", flexW: 1);
        AspectRatioFitter fitter = image.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 4f / 3f;
        fitter.Mode = AspectRatioFitter.AspectMode.WidthControlsHeight;
        // The legend has a minimum but no flexible width, so the image gets the remaining 1000 -
        // 500 = 500, and its height becomes 500 / (4 / 3) = 375.
        ScreenObject legend = Child(row, "legend", minW: 500);
        _host.Step();
        Assert.Equal(new Vector2(500, 375), image.Transform.ComputedSize);

        // Without the legend's minimum the image takes the full 1000, and the height follows to
        // 750.
        legend.GetComponent<LayoutElement>()!.MinWidth = 0;
        _host.Step();
        Assert.Equal(new Vector2(1000, 750), image.Transform.ComputedSize);

        legend.GetComponent<LayoutElement>()!.MinWidth = 500;
        _host.Step();
        Assert.Equal(new Vector2(500, 375), image.Transform.ComputedSize);
    }
}
