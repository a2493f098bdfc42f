using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace TARVIKOnScreenKeyboard;

/// <summary>
/// The keyboard's language key: each press moves the shared settings to the next language (English, then
/// Greek, then English again; from no language to English). Its label names the language in effect. It is
/// not a character key, so a full target field does not block it.
/// </summary>
public sealed class LanguageSwitchKey : Component
{
    public KeyboardSettingsSO? settings;

    /// <summary>The key's label.</summary>
    public Text? keyText;

    /// <summary>The language after <paramref name="current"/> in the switch's cycle.</summary>
    public static LanguageCode Next(LanguageCode current) => current == LanguageCode.EN ? LanguageCode.GR : LanguageCode.EN;

    /// <summary>How the key names a language: in that language's own script.</summary>
    public static string LabelOf(LanguageCode language) => language switch
    {
        LanguageCode.EN => "EN",
        LanguageCode.GR => "ΕΛ",
        _ => "--",
    };

    /// <summary>Moves the settings on to the next language; every enabled key relabels itself.</summary>
    public void SwitchLanguage()
    {
        if (settings is not null)
        {
            settings.languageCode = Next(settings.languageCode);
        }
    }

    protected override void OnEnable()
    {
        if (settings is not null)
        {
            settings.OnLanguageChanged += Relabel;
        }
        Relabel();
    }

    protected override void OnStart() => GetComponent<Button>()?.OnClick.AddListener(SwitchLanguage);

    protected override void OnDisable()
    {
        if (settings is not null)
        {
            settings.OnLanguageChanged -= Relabel;
        }
    }

    private void Relabel()
    {
        if (keyText is not null && settings is not null)
        {
            keyText.Value = LabelOf(settings.languageCode);
        }
    }
}
