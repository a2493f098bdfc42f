using KitLens.Platform.Mathematics;

namespace KitLens.Platform.UI;

/// <summary>
/// The app's shared look: a calm flat style on a light grey background, white rounded panels with a
/// hairline border, one blue accent for primary actions, selection and focus. Sizes are reference
/// units of a <see cref="ReferenceResolution"/> canvas; the canvas scaler maps them to the window, so
/// 1280 x 800 draws them 1:1 and 2560 x 1600 at twice the pixels.
/// </summary>
public static class Theme
{
    /// <summary>The resolution screens are laid out for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 800);

    /// <summary>How the canvas scaler blends width and height (0.5: both equally).</summary>
    public const float MatchWidthOrHeight = 0.5f;

    public static readonly Color Background = Hex("#F4F5F7");
    public static readonly Color Surface = Hex("#FFFFFF");
    public static readonly Color SurfaceAlt = Hex("#EEF0F3");
    public static readonly Color SurfaceSunken = Hex("#E4E7EC");
    public static readonly Color Border = Hex("#D5DAE1");
    public static readonly Color Scrim = Hex("#10141A80");

    public static readonly Color Accent = Hex("#2563EB");
    public static readonly Color AccentHover = Hex("#3B74F0");
    public static readonly Color AccentPressed = Hex("#1D4FC4");
    public static readonly Color AccentSoft = Hex("#DCE7FD");
    public static readonly Color FocusRing = Hex("#2563EB99");

    public static readonly Color TextPrimary = Hex("#1B1F24");
    public static readonly Color TextSecondary = Hex("#5A6472");
    public static readonly Color TextDisabled = Hex("#9AA3AF");
    public static readonly Color TextOnAccent = Hex("#FFFFFF");

    public static readonly Color Danger = Hex("#D14343");
    public static readonly Color Success = Hex("#2E9E5B");
    public static readonly Color Warning = Hex("#D98E04");

    /// <summary>State tints for controls drawn in their own colour (multiplied over it).</summary>
    public static readonly Color TintNormal = Color.White;
    public static readonly Color TintHighlighted = new(0.94f, 0.95f, 0.97f, 1f);
    public static readonly Color TintPressed = new(0.82f, 0.85f, 0.9f, 1f);
    public static readonly Color TintSelected = new(0.94f, 0.95f, 0.97f, 1f);
    public static readonly Color TintDisabled = new(1f, 1f, 1f, 0.45f);

    public const float CornerRadius = 10f;
    public const float SmallCornerRadius = 6f;
    public const float Spacing = 8f;
    public const float Padding = 16f;
    public const float ControlHeight = 40f;
    public const float RowHeight = 44f;
    public const float BorderWidth = 1f;
    public const float FocusWidth = 2f;

    public const float FontSizeSmall = 13f;
    public const float FontSizeBody = 16f;
    public const float FontSizeHeading = 19f;
    public const float FontSizeTitle = 24f;
    public const float IconSize = 22f;

    /// <summary>Seconds a state colour takes to change.</summary>
    public const float FadeDuration = 0.08f;

    /// <summary>Gives <paramref name="selectable"/> the shared state tints.</summary>
    public static void Apply(Selectable selectable)
    {
        selectable.NormalColor = TintNormal;
        selectable.HighlightedColor = TintHighlighted;
        selectable.PressedColor = TintPressed;
        selectable.SelectedColor = TintSelected;
        selectable.DisabledColor = TintDisabled;
        selectable.FadeDuration = FadeDuration;
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out Color c) ? c : throw new ArgumentException(text);
}
