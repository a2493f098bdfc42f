using KitLens.Platform.Assets;

namespace TARVIKOnScreenKeyboard;

/// <summary>
/// The definition of one key: what it types in each language and case, or, with no entries, its special
/// function. A key with at least one entry is a character key.
/// </summary>
[CreateAssetMenu("Keyboard Key", "TARVIK On Screen Keyboard/Keyboard Key", 2)]
public sealed class KeySO : SettingsAsset
{
    public List<KeyLanguageInfo> keyLanguageInfos = new();

    public SpecialKey specialInput = SpecialKey.NULL;

    /// <summary>The key takes the user-interface focus when it becomes enabled.</summary>
    public bool setStartupFocus;

    internal bool IsCharacterKey => keyLanguageInfos.Count > 0;

    /// <summary>The first entry in list order for <paramref name="code"/>, or null when the key has none.</summary>
    internal KeyLanguageInfo? EntryFor(LanguageCode code) => keyLanguageInfos.Find(info => info.languageCode == code);
}
