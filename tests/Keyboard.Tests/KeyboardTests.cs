/*
 * Runs the keyboard as a whole on a TestHost: KeyboardSettingsSO, the keys, the case toggle, the
 * manager and the target fields together. Open loads a KeyboardScreen as the host's single screen
 * and normally opens it for the First field; the tests then click keys or change settings and read
 * labels and texts. Typed text collects in the panel field and reaches the target when Return is
 * accepted. Label changes travel through the settings events, so they are visible straight after
 * an assignment, without a frame step.
 */
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Screens;
using KitLens.Platform.UI.Events;
using TARVIKOnScreenKeyboard;

namespace KitLens.Keyboard.Tests;

public sealed class KeyboardTests
{
    [Fact]
    public void Case_toggle_relabels_every_enabled_key_and_the_next_press_types_upper()
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER);
        Assert.Equal("a", KeyboardScreen.Label(screen.Alpha));
        KeyboardScreen.Click(screen.Alpha);
        Assert.Equal("a", screen.PanelField.Text);

        // The toggle writes the case into the settings, and the resulting event relabels the keys;
        // no test code touches settings.keyCase here.
        screen.CaseToggle.IsOn = true;

        Assert.Equal(KeyCase.UPPER, screen.Settings.keyCase);
        Assert.Equal(["A", "B", "S"], new[] { screen.Alpha, screen.Beta, screen.SpaceWithEntry }.Select(KeyboardScreen.Label));
        // The press uses the new case but leaves earlier text alone, so "a" becomes "aA".
        KeyboardScreen.Click(screen.Alpha);
        Assert.Equal("aA", screen.PanelField.Text);
    }

    public static TheoryData<LanguageCode, KeyCase, string, string> Relabels => new()
    {
        { LanguageCode.GR, KeyCase.LOWER, "α", "β" },
        { LanguageCode.GR, KeyCase.UPPER, "Α", "Β" },
        { LanguageCode.EN, KeyCase.UPPER, "A", "B" },
        { LanguageCode.EN, KeyCase.NULL, "a", "b" },
    };

    [Theory]
    [MemberData(nameof(Relabels))]
    public void Changing_language_or_case_relabels_every_enabled_key(LanguageCode language, KeyCase keyCase, string alpha, string beta)
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER);

        screen.Settings.keyCase = keyCase;
        screen.Settings.languageCode = language;

        Assert.Equal(alpha, KeyboardScreen.Label(screen.Alpha));
        Assert.Equal(beta, KeyboardScreen.Label(screen.Beta));
        // The toggle follows the settings in return: on for UPPER, off for LOWER and NULL.
        Assert.Equal(keyCase == KeyCase.UPPER, screen.CaseToggle.IsOn);
    }

    [Fact]
    public void A_key_disabled_during_a_change_keeps_its_old_label_until_the_next_change()
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER);
        screen.Beta.Enabled = false;

        screen.Settings.languageCode = LanguageCode.GR;
        // A disabled key misses the events, and enabling it does not refresh the label, so it
        // still shows the English "b" under Greek settings.
        screen.Beta.Enabled = true;
        Assert.Equal("b", KeyboardScreen.Label(screen.Beta));

        // This change makes the key read language and case afresh, so it catches up with both and
        // shows the Greek capital.
        screen.Settings.keyCase = KeyCase.UPPER;
        Assert.Equal("Β", KeyboardScreen.Label(screen.Beta));
    }

    [Fact]
    public void Case_null_with_the_toggle_left_on_turns_it_off_and_assigns_lower_at_the_first_change()
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.NULL, toggleStartsOn: true);
        // Opening the keyboard does not bring the toggle into line with the settings.
        Assert.True(screen.CaseToggle.IsOn);
        var cases = new List<KeyCase>();
        screen.Settings.OnKeyCaseChanged += () => cases.Add(screen.Settings.keyCase);

        // Assigning the same language is enough, as it still raises the event. The case key then
        // finds the toggle on without UPPER and turns it off, and the toggle in turn assigns
        // LOWER. That makes one case event in total, which the list confirms.
        screen.Settings.languageCode = LanguageCode.EN;

        Assert.False(screen.CaseToggle.IsOn);
        Assert.Equal(KeyCase.LOWER, screen.Settings.keyCase);
        Assert.Equal([KeyCase.LOWER], cases);
    }

    public static TheoryData<string, string[], string> Typing => new()
    {
        { "a key with entries and the space function types its character", ["s"], "s" },
        { "space types a blank", ["a", "space", "b"], "a b" },
        { "backspace removes the last character", ["a", "b", "back"], "a" },
        { "backspace on an empty field does nothing", ["back", "back"], "" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Keys_type_at_the_end_of_the_panel_field(string what, string[] presses, string text)
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER);
        foreach (string press in presses)
        {
            KeyboardScreen.Click(screen.Named(press));
        }
        // The row's description is passed as the failure message, so a failing case explains
        // itself.
        Assert.True(text == screen.PanelField.Text, what);
    }

    /// <summary>
    /// Fullness is judged by the target's text, not the panel's. In the third row "a" is blocked,
    /// two backspaces empty "xy", and "b" is still blocked because the target remains "12345". In
    /// the first row Return is blocked too, so the panel stays open.
    /// </summary>
    public static TheoryData<int, string, string[], string> FullTargets => new()
    {
        { 5, "12345", ["a", "space", "s", "return"], "xy" },
        { 5, "12345", ["back"], "x" },
        { 5, "12345", ["a", "back", "back", "b"], "" },
        { 5, "1234", ["a", "b"], "xyab" },
        { 0, "123456789", ["a", "b"], "xyab" },
    };

    [Theory]
    [MemberData(nameof(FullTargets))]
    public void A_full_target_blocks_every_key_but_backspace_for_the_whole_opening(int limit, string target, string[] presses, string panelText)
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER);
        screen.First.CharacterLimit = limit;
        screen.First.Text = target;
        // Loading keeps whatever the panel field holds, so the presses start from "xy".
        screen.PanelField.Text = "xy";
        screen.Manager.LoadKeyboard(screen.First);

        foreach (string press in presses)
        {
            KeyboardScreen.Click(screen.Named(press));
        }

        Assert.Equal(panelText, screen.PanelField.Text);
        Assert.True(screen.Panel.ActiveSelf);
        // The target must be untouched: text is handed over by an accepted Return, and none occurs
        // in these rows.
        Assert.Equal(target, screen.First.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Return_closes_and_hands_the_text_over_unless_the_panel_is_kept(bool keyboardPanelOnly)
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER);
        screen.Settings.keyboardPanelOnly = keyboardPanelOnly;
        screen.First.Text = "old";
        screen.Manager.LoadKeyboard(screen.First);
        KeyboardScreen.Click(screen.Alpha);

        KeyboardScreen.Click(screen.Return);

        // With keyboardPanelOnly set, Return neither hides the panel nor writes to the target.
        // Otherwise it replaces the target's whole text, "old" becoming "a" rather than "olda".
        // The panel field keeps its text in both cases.
        Assert.Equal(keyboardPanelOnly, screen.Panel.ActiveSelf);
        Assert.Equal(keyboardPanelOnly ? "old" : "a", screen.First.Text);
        Assert.Equal("a", screen.PanelField.Text);
    }

    [Fact]
    public void Text_typed_for_one_field_carries_over_to_the_next()
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER);
        screen.First.Text = "first";
        screen.Second.Text = "second";
        screen.Manager.LoadKeyboard(screen.First);
        KeyboardScreen.Click(screen.Alpha);
        KeyboardScreen.Click(screen.Return);
        Assert.Equal("a", screen.First.Text);

        screen.Manager.LoadKeyboard(screen.Second);
        // Loading neither clears the panel field nor fills it from the new target. The earlier "a"
        // is still there, so "b" makes "ab", which then replaces "second".
        Assert.Equal("a", screen.PanelField.Text);
        KeyboardScreen.Click(screen.Beta);
        KeyboardScreen.Click(screen.Return);

        Assert.Equal("ab", screen.Second.Text);
        Assert.Equal("a", screen.First.Text);
        Assert.False(screen.Panel.ActiveSelf);
    }

    [Fact]
    public void Loading_brings_the_keyboard_in_front_and_retargets_an_open_one()
    {
        using var host = new TestHost();
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER);
        var other = new KitLens.Platform.Scene.ScreenObject("Other");
        // An order of 40 forces the keyboard to 41, one above the highest other canvas. Loading
        // twice must not count the keyboard's own canvas, or the second load would climb to 42.
        other.AddComponent<KitLens.Platform.UI.Canvas>().SortOrder = 40;

        screen.Manager.LoadKeyboard(screen.First);
        screen.Manager.LoadKeyboard(screen.Second);

        Assert.Equal(41, screen.Manager.GetComponent<KitLens.Platform.UI.Canvas>()!.SortOrder);
        Assert.Same(screen.Second, screen.Manager.selectedInputfield);
        Assert.Same(screen.Manager, KeyboardManager.instance);
    }

    [Fact]
    public void A_key_with_startup_focus_is_selected_at_the_end_of_its_first_frame()
    {
        using var host = new TestHost();
        // Left closed so that the focus flag can be set before the key becomes active for the
        // first time.
        KeyboardScreen screen = Open(host, LanguageCode.EN, KeyCase.LOWER, open: false);
        screen.Beta.key!.setStartupFocus = true;

        screen.Manager.LoadKeyboard(screen.First);
        // The selection is made at the end of the frame, so a full step has to pass before it can
        // be checked.
        host.Step();

        Assert.Same(screen.Beta.Object, EventSystem.Current.CurrentSelected);
    }

    /// <summary>
    /// Builds the keyboard and returns it after one frame. With open set to false the panel stays
    /// hidden and the keys have not been active yet; toggleStartsOn may contradict keyCase on
    /// purpose.
    /// </summary>
    private static KeyboardScreen Open(TestHost host, LanguageCode language, KeyCase keyCase, bool toggleStartsOn = false, bool open = true)
    {
        var settings = new KeyboardSettingsSO();
        // Assigned before the screen exists, so no key or toggle reacts to these events.
        settings.languageCode = language;
        settings.keyCase = keyCase;
        KeyboardScreen? screen = null;
        // The factory runs when the host loads the screen, which creates the scene objects as part
        // of it and fills the captured variable; before LoadNow it is still null.
        host.Screens.SetBuildList([new CodeScreen("keyboard", () => screen = new KeyboardScreen(settings, toggleStartsOn))]);
        host.Screens.LoadNow(0);
        if (open)
        {
            screen!.Manager.LoadKeyboard(screen.First);
        }
        // Lets end-of-frame work from the opening finish before the test acts.
        host.Step();
        return screen!;
    }
}
