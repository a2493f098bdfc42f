/*
 * Loads the shipped JSON templates from the app's asset folder and checks that their components
 * are wired, placed and coloured as the code expects. Each test puts up a backdrop, loads a
 * template, steps the host so the components start, drives the template through its component and
 * then asserts on the scene. Each also saves a PNG to AppAssets.RenderFolder for viewing; the
 * picture itself is not compared.
 */
using KitLens.Common.Tests.Support;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

namespace KitLens.Common.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// The 1280 x 800 screen is what the tooltip test's positions are measured against.
    /// </summary>
    private readonly TestHost _host = new(1280, 800);
    private readonly LayoutContent _content = AppAssets.Content();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A page in the theme's background colour at sort order -1, which keeps it behind the
    /// templates; the progress bar test also uses it as the parent of its template.
    /// </summary>
    private ScreenObject Backdrop()
    {
        Canvas canvas = UiFactory.Canvas("backdrop", -1);
        Image page = UiFactory.Panel(canvas.Object, "page", Theme.Background, 0f);
        UiFactory.Fill(page.Transform);
        return canvas.Object;
    }

    [Fact]
    public void The_tooltip_template_starts_parked_and_shows_a_tip_under_the_pointer()
    {
        Backdrop();
        LayoutInstance layer = _content.Load("Templates/Common/ToolTip.json");
        _host.Step();
        ScreenObject tip = layer.Find("ToolTipLayer/ToolTip")!;
        ToolTipManager manager = tip.GetComponent<ToolTipManager>()!;
        // The screen is 1280 wide, so a left edge beyond that means no part of the tip is visible.
        Assert.True(tip.Transform.WorldRect().XMin > 1280, "the tip starts off screen");
        Assert.Equal(1, layer.Roots[0].GetComponent<Canvas>()!.SortOrder);

        // The pointer is moved and a frame stepped before the tip is requested, and the 1.1 s
        // afterwards outlast the tip's delay.
        _host.MoveTo(new Vector2(640, 420));
        _host.Step();
        ToolTipManager.RaiseOnToolTip([true, "Send every photo of the strip to the service"]);
        _host.StepSeconds(1.1f);
        _host.SavePng(Path.Combine(AppAssets.RenderFolder, "tooltip.png"));

        Assert.Equal("Send every photo of the strip to the service", manager.toolTipTextBox!.Value);
        Rect shown = tip.Transform.WorldRect();
        // The tip is centred on the pointer's X, and its top edge lies 40 below the pointer: 420 -
        // 40 = 380.
        Assert.Equal(640, shown.Center.X, 1);
        Assert.Equal(380, shown.YMax, 1);
    }

    [Fact]
    public void The_progress_bar_template_is_wired_and_coloured_from_the_theme()
    {
        ScreenObject backdrop = Backdrop();
        LayoutInstance bar = _content.Load("Templates/Common/ProgressBar.json", backdrop);
        _host.Step();
        ProgressBarUI progress = bar.Roots[0].GetComponent<ProgressBarUI>()!;

        progress.SetPercentage(62.5f);
        _host.Step();
        _host.SavePng(Path.Combine(AppAssets.RenderFolder, "progressbar.png"));

        // The colours are expected from Theme, so a template that names other colours, or leaves
        // them unset, fails here.
        Assert.Equal(Theme.SurfaceSunken, progress.bgImage!.Color);
        Assert.Equal(Theme.Accent, progress.sliderImage!.Color);
        Assert.Equal(Theme.TextPrimary, progress.percentageValueText!.Color);
        Assert.Equal(0.625f, progress.sliderImage.FillAmount, 4);
        // The expected label is formatted with the current culture because this test does not fix
        // one; a comma culture gives "62,5%".
        Assert.Equal(62.5f.ToString(System.Globalization.CultureInfo.CurrentCulture) + "%", progress.percentageValueText.Value);
    }

    [Fact]
    public void The_loading_overlay_template_starts_hidden_and_shows_progress_in_front()
    {
        Backdrop();
        LayoutInstance overlay = _content.Load("Templates/Common/LoadingOverlay.json");
        _host.Step();
        CanvasGroup group = overlay.Roots[0].GetComponent<CanvasGroup>()!;
        // Loading the template must also register its component as the static instance, through
        // which the rest of the test works.
        Assert.Same(overlay.Roots[0].GetComponent<GeneralLoading>(), GeneralLoading.instance);
        // Hidden means fully transparent and also closed to input, so the overlay cannot block
        // clicks on what lies behind it.
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        GeneralLoading.instance!.Open(true);
        // 4 of 10 must read "40%" on the label.
        GeneralLoading.instance.UpdateSlider(4, 10);
        _host.Step(5);
        _host.SavePng(Path.Combine(AppAssets.RenderFolder, "loading.png"));

        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        // ActiveInHierarchy also covers the row's parents, so the row must really be showing after
        // Open(true).
        Assert.True(overlay.Find("GeneralLoading/Card/ProgressRow")!.ActiveInHierarchy);
        Assert.Equal("40%", overlay.Find("GeneralLoading/Card/ProgressRow/Percentage")!.GetComponent<Text>()!.Value);
        Assert.Equal(1, overlay.Roots[0].GetComponent<Canvas>()!.SortOrder);
    }
}
