/*
 * Tests the change events of KeyboardSettingsSO on their own, since the keyboard relabels its keys
 * from them. Handlers read the current value back from the settings object, as the events pass no
 * argument, and log it to a list whose order is then checked.
 */
using TARVIKOnScreenKeyboard;

namespace KitLens.Keyboard.Tests;

public sealed class KeyboardSettingsTests
{
    [Fact]
    public void Every_assignment_raises_its_event_even_for_the_same_value()
    {
        var settings = new KeyboardSettingsSO();
        var seen = new List<string>();
        settings.OnLanguageChanged += () => seen.Add($"language {settings.languageCode}");
        settings.OnKeyCaseChanged += () => seen.Add($"case {settings.keyCase}");

        settings.languageCode = LanguageCode.EN;
        settings.languageCode = LanguageCode.EN;
        settings.keyCase = KeyCase.UPPER;
        // Raising by hand changes nothing and reports the stored value again, which gives the
        // second "case UPPER".
        settings.Raise_OnKeyCaseChanged();

        Assert.Equal(["language EN", "language EN", "case UPPER", "case UPPER"], seen);
    }

    [Fact]
    public void Assigning_without_handlers_only_stores()
    {
        var settings = new KeyboardSettingsSO { languageCode = LanguageCode.GR, keyCase = KeyCase.UPPER };
        settings.Raise_OnLanguageChanged();
        Assert.Equal(LanguageCode.GR, settings.languageCode);
        Assert.Equal(KeyCase.UPPER, settings.keyCase);
    }

    [Fact]
    public void Handlers_run_in_order_and_may_assign_again_inside_the_event()
    {
        var settings = new KeyboardSettingsSO();
        var seen = new List<string>();
        // Assigning NULL logs "first NULL", and the handler then assigns LOWER, which raises a
        // nested event that runs both handlers to the end. Only then does the outer event reach
        // the second handler, which reads the value of that moment: "second LOWER" again, never
        // NULL.
        settings.OnKeyCaseChanged += () =>
        {
            seen.Add($"first {settings.keyCase}");
            if (settings.keyCase == KeyCase.NULL)
            {
                settings.keyCase = KeyCase.LOWER;
            }
        };
        settings.OnKeyCaseChanged += () => seen.Add($"second {settings.keyCase}");

        settings.keyCase = KeyCase.NULL;

        Assert.Equal(["first NULL", "first LOWER", "second LOWER", "second LOWER"], seen);
    }

    [Fact]
    public void Reset_gives_no_language_and_lower_case_through_the_event()
    {
        // The initializer raises events as well, but no handler is attached yet, so the count
        // starts from Reset.
        var settings = new KeyboardSettingsSO { languageCode = LanguageCode.GR, keyCase = KeyCase.UPPER, keyboardPanelOnly = true };
        int raised = 0;
        settings.OnKeyCaseChanged += () => raised++;

        settings.Reset();

        Assert.Equal(LanguageCode.NULL, settings.languageCode);
        Assert.Equal(KeyCase.LOWER, settings.keyCase);
        Assert.False(settings.keyboardPanelOnly);
        // Reset must go through the property once; writing the field directly would leave 0 and
        // the keys with old labels.
        Assert.Equal(1, raised);
    }
}
