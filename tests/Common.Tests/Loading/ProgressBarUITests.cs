/*
 * Checks how ProgressBarUI turns a percentage into a fill amount and a label, and when it colours
 * its parts. Tests build a bar through CreateBar, call SetPercentage or set the colour fields, and
 * read the child images and text back. Colours need a host step before they show, while fill and
 * label are read straight after the call. The label depends on the current culture, which the
 * tests change and Dispose puts back.
 */
using System.Globalization;
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

namespace KitLens.Common.Tests.Loading;

public sealed class ProgressBarUITests : IDisposable
{
    private readonly TestHost _host = new();
    /// <summary>
    /// Read while the test object is constructed, before a test body overwrites the culture, so
    /// Dispose can restore it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    /// <summary>
    /// Wires the three child parts by hand, as SetPercentage and the colouring work through these
    /// fields. The fill image is set to Filled, the type that draws by FillAmount.
    /// </summary>
    private static ProgressBarUI CreateBar()
    {
        var root = new ScreenObject("bar");
        root.AddComponent<Canvas>();
        ProgressBarUI bar = root.AddComponent<ProgressBarUI>();
        bar.bgImage = new ScreenObject("bg", root).AddComponent<Image>();
        bar.sliderImage = new ScreenObject("fill", root).AddComponent<Image>();
        bar.sliderImage.Type = ImageType.Filled;
        bar.percentageValueText = new ScreenObject("label", root).AddComponent<Text>();
        return bar;
    }

    /// <summary>
    /// The fill is the percentage over 100, held to 0..1, while the label keeps the number as
    /// given: 150 fills to 1 but reads "150%", and -5 fills to 0 but reads "-5%".
    /// </summary>
    [Theory]
    [InlineData(50f, 0.5f, "50%")]
    [InlineData(12.5f, 0.125f, "12.5%")]
    [InlineData(150f, 1f, "150%")]
    [InlineData(-5f, 0f, "-5%")]
    [InlineData(0f, 0f, "0%")]
    [InlineData(33.333f, 0.33333f, "33.333%")]
    public void SetPercentage_fills_the_bar_and_labels_the_number(float percentage, float fill, string label)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        ProgressBarUI bar = CreateBar();

        bar.SetPercentage(percentage);

        Assert.Equal(fill, bar.sliderImage!.FillAmount, 4);
        Assert.Equal(label, bar.percentageValueText!.Value);
    }

    [Fact]
    public void The_label_uses_the_current_cultures_number_format()
    {
        // German formatting writes a decimal comma, so 12.5 must read "12,5%".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        ProgressBarUI bar = CreateBar();

        bar.SetPercentage(12.5f);

        Assert.Equal("12,5%", bar.percentageValueText!.Value);
    }

    [Fact]
    public void Colours_are_applied_before_the_first_frame_and_transparent_black_by_default()
    {
        ProgressBarUI untouched = CreateBar();
        ProgressBarUI coloured = CreateBar();
        coloured.bgColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        coloured.sliderColor = new Color(0.2f, 0.7f, 0.4f, 1f);
        coloured.fontColor = Color.White;

        _host.Step();

        Assert.Equal(Color.Clear, untouched.bgImage!.Color);
        Assert.Equal(Color.Clear, untouched.sliderImage!.Color);
        Assert.Equal(Color.Clear, untouched.percentageValueText!.Color);
        Assert.Equal(coloured.bgColor, coloured.bgImage!.Color);
        Assert.Equal(coloured.sliderColor, coloured.sliderImage!.Color);
        Assert.Equal(Color.White, coloured.percentageValueText!.Color);
    }

    [Fact]
    public void The_authoring_button_names_the_colour_method()
    {
        // The attribute names its method by string, which the compiler does not check, so the last
        // assertion looks up that non-public instance method by reflection.
        var field = typeof(ProgressBarUI).GetField(nameof(ProgressBarUI.applyUIChanges))!;
        var marker = (TarvikCommon.InspectorButtonAttribute)Attribute.GetCustomAttribute(field, typeof(TarvikCommon.InspectorButtonAttribute))!;

        Assert.Equal("OnApplyUIChanges", marker.MethodName);
        Assert.Equal(200f, marker.ButtonWidth);
        Assert.NotNull(typeof(ProgressBarUI).GetMethod("OnApplyUIChanges", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic));
    }
}
