/*
 * Checks the keyboard assets the app ships: that the key files together cover each language's
 * characters exactly, and that the special keys and keyboard settings load with the expected
 * values. The key names come from the files on disk, so a new key file joins the alphabet test
 * without any change here, and the expected strings must then grow with it.
 */
using KitLens.Platform.Layout;
using TARVIKOnScreenKeyboard;

namespace KitLens.Keyboard.Tests;

public sealed class KeyAssetsTests
{
    /// <summary>
    /// Static initializers run in textual order, so this must stay above _keyNames, which reads it.
    /// </summary>
    private static readonly string _assets = FindAssets();

    private static readonly string[] _keyNames = Directory.GetFiles(Path.Combine(_assets, "Settings", "Keyboard", "Keys"), "*.json")
        .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The Greek upper row holds Σ twice because σ and ς are separate keys with the same capital;
    /// both rows of a language have 38 characters.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, "abcdefghijklmnopqrstuvwxyz0123456789.-", "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789,_")]
    [InlineData(LanguageCode.GR, "αβγδεζηθικλμνξοπρσςτυφχψω;0123456789.-", "ΑΒΓΔΕΖΗΘΙΚΛΜΝΞΟΠΡΣΣΤΥΦΧΨΩ:0123456789,_")]
    public void Shipped_keys_cover_the_whole_alphabet_in_both_cases(LanguageCode language, string lower, string upper)
    {
        var content = new LayoutContent(_assets, [typeof(KeySO).Assembly]);
        var lows = new List<string>();
        var ups = new List<string>();
        foreach (string name in _keyNames)
        {
            KeySO key = content.Settings.Get<KeySO>(name);
            // Keys without language entries are the special ones; they type no character of their
            // own and would fail the Single check below.
            if (key.keyLanguageInfos.Count == 0)
            {
                continue;
            }
            // Single demands exactly one entry for the language, so a missing or repeated
            // translation fails.
            KeyLanguageInfo entry = Assert.Single(key.keyLanguageInfos, info => info.languageCode == language);
            Assert.Equal(SpecialKey.NULL, key.specialInput);
            lows.Add(entry.lowCaseValue);
            ups.Add(entry.upperCaseValue);
        }
        // Sorting both sides compares them regardless of file order yet still counts repeats, so a
        // missing, extra or doubled key fails.
        Assert.Equal(lower.Select(c => c.ToString()).Order(StringComparer.Ordinal), lows.Order(StringComparer.Ordinal));
        Assert.Equal(upper.Select(c => c.ToString()).Order(StringComparer.Ordinal), ups.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Shipped_special_keys_and_settings_load()
    {
        var content = new LayoutContent(_assets, [typeof(KeySO).Assembly]);
        Assert.Equal(SpecialKey.SPACE, content.Settings.Get<KeySO>("Key Space").specialInput);
        Assert.Equal(SpecialKey.BACKSPACE, content.Settings.Get<KeySO>("Key Backspace").specialInput);
        Assert.Equal(SpecialKey.RETURN, content.Settings.Get<KeySO>("Key Return").specialInput);
        Assert.Equal(SpecialKey.UPPER, content.Settings.Get<KeySO>("Key Shift").specialInput);
        KeyboardSettingsSO settings = content.Settings.Get<KeyboardSettingsSO>("Keyboard Settings");
        Assert.Equal(LanguageCode.EN, settings.languageCode);
        Assert.Equal(KeyCase.LOWER, settings.keyCase);
        Assert.False(settings.keyboardPanelOnly);
    }

    private static string FindAssets()
    {
        // Climbs from the test output folder to the first ancestor that contains src/App/Assets.
        // This runs in a static initializer, so the exception below would surface wrapped in a
        // TypeInitializationException.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "src", "App", "Assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("src/App/Assets not found above the test folder");
    }
}
