/*
 * Builds KeySO objects for the keyboard tests, with a new instance on each call so that a change
 * made to one key stays out of the others.
 */
using TARVIKOnScreenKeyboard;

namespace KitLens.Keyboard.Tests;

/// <summary>Small key definitions for the tests.</summary>
internal static class Keys
{
    /// <summary>
    /// Fills a single language entry, so a key made with the defaults has English values only and
    /// SpecialKey.NULL as its special input.
    /// </summary>
    public static KeySO Letter(string low, string up, LanguageCode language = LanguageCode.EN, SpecialKey special = SpecialKey.NULL) => new()
    {
        keyLanguageInfos = [new KeyLanguageInfo { languageCode = language, lowCaseValue = low, upperCaseValue = up }],
        specialInput = special,
    };

    /// <summary>The a key with a Greek alpha beside its English value.</summary>
    public static KeySO Alpha() => new()
    {
        keyLanguageInfos =
        [
            new KeyLanguageInfo { languageCode = LanguageCode.EN, lowCaseValue = "a", upperCaseValue = "A" },
            new KeyLanguageInfo { languageCode = LanguageCode.GR, lowCaseValue = "α", upperCaseValue = "Α" },
        ],
    };

    public static KeySO Special(SpecialKey special) => new() { specialInput = special };
}
