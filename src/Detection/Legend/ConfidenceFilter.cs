using System.Globalization;
using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

/// <summary>
/// The legend's confidence filter: boxes and rows of detections below the slider's value are hidden, the
/// legend says how many, and the value is kept in the preferences for the next run.
/// </summary>
public sealed class ConfidenceFilter : Component
{
    private static readonly HostLocal<ConfidenceFilter?> s_instance = new();

    /// <summary>The preference that keeps the filter, in whole percent.</summary>
    public const string PreferenceKey = "ConfidenceFilter";

    public Slider? slider;
    public Text? valueText;
    public Text? hiddenText;

    /// <summary>The filter of the screen; the last one created wins.</summary>
    public static ConfidenceFilter? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>The lowest confidence shown, 0 to 1.</summary>
    public float Threshold { get; private set; }

    /// <summary>
    /// Whether a detection passes the filter. The threshold is a whole number of hundredths held as a float, a
    /// little above its decimal value (0.74f is 0.74000001), so a detection at exactly 0.74 is given the margin.
    /// </summary>
    public static bool Passes(Prediction prediction) => instance is null || prediction.confidence + 1e-6 >= instance.Threshold;

    /// <summary>Change handler of the slider: keeps the new value and shows only what passes it.</summary>
    public void OnFilterChanged(float value)
    {
        Threshold = Math.Clamp(MathF.Round(value * 100) / 100, 0, 1);
        IPreferences preferences = Engine.Services.Preferences;
        preferences.SetInt(PreferenceKey, (int)MathF.Round(Threshold * 100));
        preferences.Save();
        ShowValue();
        Legend.instance?.ApplyFilter();
    }

    /// <summary>Says how many detections the filter hides.</summary>
    public void ShowHidden(int hidden)
    {
        if (hiddenText is not null)
        {
            hiddenText.Value = hidden switch
            {
                0 => string.Empty,
                1 => "1 hidden",
                _ => string.Create(CultureInfo.CurrentCulture, $"{hidden} hidden"),
            };
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        Threshold = Math.Clamp(Engine.Services.Preferences.GetInt(PreferenceKey, 0), 0, 100) / 100f;
        slider?.SetValueWithoutNotify(Threshold);
        ShowValue();
        ShowHidden(0);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void ShowValue()
    {
        if (valueText is not null)
        {
            valueText.Value = string.Create(CultureInfo.CurrentCulture, $"At least {Threshold * 100:F0}% sure");
        }
    }
}
