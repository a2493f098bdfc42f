using System.Globalization;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace TarvikCommon;

/// <summary>
/// Shows a slider's progress as a whole percentage ("40%") in a text widget, for the loading overlay's
/// progress row. Follows the slider every frame, so value and maximum may be set in any order.
/// </summary>
public sealed class SliderPercentageLabel : Component
{
    public Slider? slider;

    public Text? label;

    protected override void OnUpdate()
    {
        if (slider is null || label is null)
        {
            return;
        }
        string text = MathF.Round(slider.NormalizedValue * 100f).ToString(CultureInfo.CurrentCulture) + "%";
        if (label.Value != text)
        {
            label.Value = text;
        }
    }
}
