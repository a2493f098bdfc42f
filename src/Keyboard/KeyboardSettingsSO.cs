using KitLens.Platform.Assets;
using KitLens.Platform.Scene;

namespace TARVIKOnScreenKeyboard;

/// <summary>
/// The keyboard's shared language and letter case. Every assignment of either property stores the value
/// and then raises its change event, synchronously and even when the value is unchanged; handlers run in
/// the order they subscribed and may assign again from inside the event. Run-time changes are never
/// written back: every start begins with the stored values.
/// </summary>
[CreateAssetMenu("Keyboard Settings", "TARVIK On Screen Keyboard/Keyboard Settings", 3)]
public sealed class KeyboardSettingsSO : SettingsAsset
{
    [Designer]
    private LanguageCode _languageCode = LanguageCode.NULL;

    [Designer]
    private KeyCase _keyCase = KeyCase.NULL;

    public Action? OnLanguageChanged;

    public Action? OnKeyCaseChanged;

    /// <summary>When true, closing the keyboard does nothing: the panel stays open and keeps its text.</summary>
    public bool keyboardPanelOnly;

    public LanguageCode languageCode
    {
        get => _languageCode;
        set
        {
            _languageCode = value;
            Raise_OnLanguageChanged();
        }
    }

    public KeyCase keyCase
    {
        get => _keyCase;
        set
        {
            _keyCase = value;
            Raise_OnKeyCaseChanged();
        }
    }

    public void Raise_OnLanguageChanged() => OnLanguageChanged?.Invoke();

    public void Raise_OnKeyCaseChanged() => OnKeyCaseChanged?.Invoke();

    /// <summary>Back to the defaults, as the authoring tool's reset does: no language, and the case set to lower through the property.</summary>
    public override void Reset()
    {
        _languageCode = LanguageCode.NULL;
        _keyCase = KeyCase.NULL;
        keyboardPanelOnly = false;
        keyCase = KeyCase.LOWER;
    }
}
