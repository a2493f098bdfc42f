/*
 * Tests KeyRules without any screen: which label a key shows, what a press does to the panel text,
 * and when a full target field blocks a key. The tables refer to keys by short names, which Named
 * turns into KeySO objects, so the rows stay readable. Settings are created afresh for each row
 * and carry just the language and case. Where a press is tested, the returned action and the
 * edited text are both checked.
 */
using TARVIKOnScreenKeyboard;

namespace KitLens.Keyboard.Tests;

public sealed class KeyRulesTests
{
    /// <summary>
    /// Case NULL falls back to the lower-case value, but a language without an entry gives null
    /// rather than another language's label. With two entries for one language the first wins. The
    /// Greek capital "Α" is a different character from the Latin "A" in the English rows.
    /// </summary>
    public static TheoryData<string, LanguageCode, KeyCase, string?> Labels => new()
    {
        { "alpha", LanguageCode.EN, KeyCase.LOWER, "a" },
        { "alpha", LanguageCode.EN, KeyCase.UPPER, "A" },
        { "alpha", LanguageCode.EN, KeyCase.NULL, "a" },
        { "alpha", LanguageCode.GR, KeyCase.LOWER, "α" },
        { "alpha", LanguageCode.GR, KeyCase.UPPER, "Α" },
        { "alpha", LanguageCode.NULL, KeyCase.UPPER, null },
        { "english-only", LanguageCode.GR, KeyCase.LOWER, null },
        { "twice", LanguageCode.EN, KeyCase.LOWER, "first" },
        { "space", LanguageCode.EN, KeyCase.LOWER, null },
        { "none", LanguageCode.EN, KeyCase.LOWER, null },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Label_follows_language_and_case(string keyName, LanguageCode language, KeyCase keyCase, string? label)
    {
        var settings = new KeyboardSettingsSO { languageCode = language, keyCase = keyCase };
        Assert.Equal(label, KeyRules.Label(Named(keyName), settings, out _));
    }

    /// <summary>
    /// Language entries take priority over the special function, so "space-with-entry" types "s"
    /// and not a blank. An entry is appended whole, as ".com" shows. Backspace removes a full
    /// surrogate pair: "a😀" is three UTF-16 units and becomes "a", not "a" plus half an emoji.
    /// </summary>
    public static TheoryData<string, KeyCase, string, string, string> Presses => new()
    {
        { "alpha", KeyCase.LOWER, "xy", "Edited", "xya" },
        { "alpha", KeyCase.UPPER, "", "Edited", "A" },
        { "multi", KeyCase.LOWER, "x", "Edited", "x.com" },
        { "space-with-entry", KeyCase.LOWER, "", "Edited", "s" },
        { "english-only-in-greek", KeyCase.LOWER, "x", "None", "x" },
        { "space", KeyCase.LOWER, "ab", "Edited", "ab " },
        { "backspace", KeyCase.LOWER, "ab", "Edited", "a" },
        { "backspace", KeyCase.LOWER, "", "None", "" },
        { "backspace", KeyCase.LOWER, "a😀", "Edited", "a" },
        { "return", KeyCase.LOWER, "ab", "Close", "ab" },
        { "upper", KeyCase.LOWER, "ab", "None", "ab" },
        { "more", KeyCase.LOWER, "ab", "None", "ab" },
        { "null-special", KeyCase.LOWER, "ab", "None", "ab" },
        { "none", KeyCase.LOWER, "ab", "None", "ab" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Press_edits_the_end_of_the_panel_text(string keyName, KeyCase keyCase, string before, string action, string after)
    {
        // The key "q" has an English entry alone, so choosing Greek for this one name leaves the
        // press with nothing to type.
        var settings = new KeyboardSettingsSO
        {
            languageCode = keyName == "english-only-in-greek" ? LanguageCode.GR : LanguageCode.EN,
            keyCase = keyCase,
        };
        string text = before;
        // Interpolation turns the action into its name, which lets the table hold plain strings.
        // Press edits the text through ref, so the "None" rows also prove that it was left alone.
        Assert.Equal(action, $"{KeyRules.Press(Named(keyName), settings, ref text, out _)}");
        Assert.Equal(after, text);
    }

    /// <summary>
    /// A target counts as full from its limit upwards: 5 and 6 characters block at limit 5, 4 do
    /// not. Limit 0 means no limit. Even a missing key is reported as blocked when the target is
    /// full.
    /// </summary>
    [Theory]
    [InlineData(5, "12345", "alpha", true)]
    [InlineData(5, "123456", "space", true)]
    [InlineData(5, "12345", "return", true)]
    [InlineData(5, "12345", "backspace", false)]
    [InlineData(5, "1234", "alpha", false)]
    [InlineData(0, "12345", "alpha", false)]
    [InlineData(5, "12345", "none", true)]
    public void A_full_target_blocks_every_key_but_backspace(int limit, string target, string keyName, bool blocked)
    {
        Assert.Equal(blocked, KeyRules.IsBlocked(Named(keyName), limit, target));
    }

    /// <summary>
    /// Names not listed here give a null key. "none" relies on that, and a misspelt name in a table
    /// would silently test the same case.
    /// </summary>
    private static KeySO? Named(string name) => name switch
    {
        "alpha" => Keys.Alpha(),
        "english-only" or "english-only-in-greek" => Keys.Letter("q", "Q"),
        "twice" => new KeySO
        {
            keyLanguageInfos =
            [
                new KeyLanguageInfo { languageCode = LanguageCode.EN, lowCaseValue = "first", upperCaseValue = "FIRST" },
                new KeyLanguageInfo { languageCode = LanguageCode.EN, lowCaseValue = "second", upperCaseValue = "SECOND" },
            ],
        },
        "multi" => Keys.Letter(".com", ".COM"),
        "space-with-entry" => Keys.Letter("s", "S", special: SpecialKey.SPACE),
        "space" => Keys.Special(SpecialKey.SPACE),
        "backspace" => Keys.Special(SpecialKey.BACKSPACE),
        "return" => Keys.Special(SpecialKey.RETURN),
        "upper" => Keys.Special(SpecialKey.UPPER),
        "more" => Keys.Special(SpecialKey.MORE_CHARACTERS),
        "null-special" => Keys.Special(SpecialKey.NULL),
        _ => null,
    };
}
