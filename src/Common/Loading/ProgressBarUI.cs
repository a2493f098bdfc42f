using System.Globalization;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using TarvikCommon;

/// <summary>
/// A stand-alone progress bar: a background image, a filled image and a percentage label, coloured by the
/// designer. The colours are applied once before the first frame and whenever <see cref="OnApplyUIChanges"/> runs.
/// </summary>
public sealed class ProgressBarUI : Component
{
    public Color bgColor;

    public Color sliderColor;

    public Color fontColor;

    /// <summary>Shown by the authoring tool as a button that runs <see cref="OnApplyUIChanges"/>; the app never reads it.</summary>
    [InspectorButton(nameof(OnApplyUIChanges))]
    public bool applyUIChanges;

    public Image? bgImage;

    /// <summary>A filled image; its fill amount shows the progress.</summary>
    public Image? sliderImage;

    public Text? percentageValueText;

    /// <summary>
    /// Fills the bar to <paramref name="percentage"/> / 100 (clamped by the image to 0..1) and labels it with the
    /// number in the current culture's general format followed by "%": 50 reads "50%", 12.5 reads "12.5%",
    /// 150 fills the bar and reads "150%".
    /// </summary>
    public void SetPercentage(float percentage)
    {
        if (sliderImage is not null)
        {
            sliderImage.FillAmount = percentage / 100f;
        }
        if (percentageValueText is not null)
        {
            percentageValueText.Value = percentage.ToString(CultureInfo.CurrentCulture) + "%";
        }
    }

    protected override void OnStart() => OnApplyUIChanges();

    private void OnApplyUIChanges()
    {
        if (bgImage is not null)
        {
            bgImage.Color = bgColor;
        }
        if (sliderImage is not null)
        {
            sliderImage.Color = sliderColor;
        }
        if (percentageValueText is not null)
        {
            percentageValueText.Color = fontColor;
        }
    }
}
