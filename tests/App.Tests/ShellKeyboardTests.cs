/*
 * Answers the shell's panels by key press: the consent panels, the verification pad, the on-screen
 * keyboard and the update offer. Each test builds a ShellRig, runs some frames so the screen
 * objects have started, then sends keys through the host. Results are read from the canvas groups,
 * the saved preferences, and the quit code and opened addresses the test application records.
 * Clicks serve only to open the pad or the keyboard. A key goes to the panel in front, so the
 * order in which panels are carried and closed decides what each press means.
 */
using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Services;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Shell;
using KitLens.TestSupport;
using TARVIKFileBrowser;
using TARVIKOnScreenKeyboard;

namespace KitLens.App.Tests;

/// <summary>The consent panels, the verification pad and the update offer as the app ships them, answered with the keyboard alone.</summary>
public sealed class ShellKeyboardTests
{
    /// <summary>
    /// The index of a word is its digit, so the order must not change.
    /// </summary>
    private static readonly string[] Words = ["ZERO", "ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN", "EIGHT", "NINE"];

    /// <summary>
    /// Opens a second preferences object on the same path, so a value is seen only if it has
    /// reached the file.
    /// </summary>
    private static IPreferences Saved(ShellRig rig) => new FilePreferences(rig.Host.TestServices.FilePreferences.FilePath);

    /// <summary>
    /// A null or half-faded group counts as not shown.
    /// </summary>
    private static bool IsShown(CanvasGroup? group) => group is { Alpha: 1, Interactable: true };

    /// <summary>
    /// The caller owns the rig and must dispose it, which also restores the update server address.
    /// </summary>
    private static ShellRig OpenFirstRun()
    {
        var rig = new ShellRig();
        ShellLayoutTests.CarryShellPanels(rig);
        rig.Host.Step(2);
        return rig;
    }

    [Fact]
    public void Enter_acknowledges_the_policy_in_front_then_accepts_the_terms()
    {
        using ShellRig rig = OpenFirstRun();
        var privacy = Engine.Stage.FindFirst<PrivacyPolicy>()!;
        var terms = Engine.Stage.FindFirst<TermsOfUsage>()!;

        // Privacy has the higher sort order and takes the first Return. The same key reaches the
        // terms only after privacy has closed.
        rig.Host.PressKey(Key.Return);
        Assert.False(IsShown(privacy.myCanvasGroup));
        Assert.True(IsShown(terms.myCanvasGroup));
        Assert.Equal(1, Saved(rig).GetInt(ConsentKeys.PrivacyPolicy, 0));
        // Zero is the default passed in, so this holds while nothing is stored for the terms.
        Assert.Equal(0, Saved(rig).GetInt(ConsentKeys.TermsOfUsage, 0));

        rig.Host.PressKey(Key.Return);
        Assert.False(IsShown(terms.myCanvasGroup));
        Assert.Equal(1, Saved(rig).GetInt(ConsentKeys.TermsOfUsage, 0));
        Assert.Null(rig.Host.TestServices.TestApplication.QuitExitCode);
    }

    [Fact]
    public void Escape_closes_the_policy_for_now_and_declines_the_terms()
    {
        using ShellRig rig = OpenFirstRun();
        var privacy = Engine.Stage.FindFirst<PrivacyPolicy>()!;

        // Unlike Return, Escape hides the policy without storing an answer.
        rig.Host.PressKey(Key.Escape);
        Assert.False(IsShown(privacy.myCanvasGroup));
        Assert.Equal(0, Saved(rig).GetInt(ConsentKeys.PrivacyPolicy, 0));
        Assert.Null(rig.Host.TestServices.TestApplication.QuitExitCode);

        rig.Host.PressKey(Key.Escape);
        Assert.NotNull(rig.Host.TestServices.TestApplication.QuitExitCode);
        Assert.Equal(0, Saved(rig).GetInt(ConsentKeys.TermsOfUsage, 0));
    }

    [Fact]
    public void The_pad_takes_its_answer_from_the_digit_keys_and_closes_with_Escape()
    {
        using ShellRig rig = OpenFirstRun();
        var pad = VerificationPad.instance!;
        rig.Host.Click("PrivacyPanel/Card/Links/Link1");
        Assert.True(IsShown(pad.myCanvasGroup));
        // Turns the challenge into digits: "SEVEN, TWO, NINE" splits into three trimmed words at
        // indexes 7, 2 and 9, giving "729".
        string answer = string.Concat(pad.randomNumbersTxt!.Value.Split(',', StringSplitOptions.TrimEntries)
            .Select(w => (char)('0' + Array.IndexOf(Words, w))));

        // Adding the digit to Digit0 relies on the digit keys having consecutive values.
        rig.Host.PressKey(Key.Digit0 + (answer[0] - '0'));
        // A stray 9 is typed and taken back before the answer is complete. For "729" the field
        // goes "7", "79", "7", and then the loop adds 2 and 9.
        rig.Host.PressKey(Key.Digit9);
        Assert.Equal(answer[..1] + "9", pad.InputField!.Text);
        rig.Host.PressKey(Key.Backspace);
        Assert.Equal(answer[..1], pad.InputField.Text);
        foreach (char digit in answer[1..])
        {
            rig.Host.PressKey(Key.Digit0 + (digit - '0'));
        }

        // No confirming key is pressed: the last digit alone opens the link and closes the pad.
        Assert.Equal(["https://kitlens.example"], rig.Host.TestServices.TestApplication.OpenedUrls);
        Assert.False(IsShown(pad.myCanvasGroup));

        // Opened again, Escape closes the pad and leaves the policy panel behind it open.
        rig.Host.Click("PrivacyPanel/Card/Links/Link2");
        Assert.True(IsShown(pad.myCanvasGroup));
        rig.Host.PressKey(Key.Escape);
        Assert.False(IsShown(pad.myCanvasGroup));
        Assert.True(IsShown(Engine.Stage.FindFirst<PrivacyPolicy>()!.myCanvasGroup));
        Assert.Single(rig.Host.TestServices.TestApplication.OpenedUrls);
    }

    [Fact]
    public void The_on_screen_keyboard_closes_with_Escape_and_hands_its_text_over_with_Enter()
    {
        using var rig = new ShellRig();
        rig.Carry("Browser", "FileBrowser");
        rig.Carry("Keyboard", "KeyboardPanel");
        FBSettingsSO save = rig.Content.Settings.Get<FBSettingsSO>("loadPC");
        save.openOptions = FileBrowserOpenOptions.SAVE;
        FileBrowser.instance!.LoadFileBrowser(save);
        rig.Host.Step(3);
        var keyboard = KeyboardManager.instance!;
        InputField name = Engine.Stage.Find("FileBrowser/Panel/Window/BottomBar/Name")!.GetComponent<InputField>()!;
        name.Text = "old";

        rig.Host.Click("FileBrowser/Panel/Window/BottomBar/Name/KeyboardButton");
        keyboard.messageTypedInputField!.Text = "bricks";
        rig.Host.PressKey(Key.Escape);
        Assert.False(keyboard.IsOpen);
        Assert.Equal("old", name.Text);

        // Nothing is typed this time. The "bricks" left from the cancelled opening is still in the
        // keyboard's field, and Enter hands it over.
        rig.Host.Click("FileBrowser/Panel/Window/BottomBar/Name/KeyboardButton");
        rig.Host.PressKey(Key.Return);
        Assert.False(keyboard.IsOpen);
        Assert.Equal("bricks", name.Text);
    }

    [Fact]
    public void Escape_on_the_update_offer_goes_on_with_this_version()
    {
        LoopbackServer server = UpdateServer.Start("KitLens", "9.50\n");
        try
        {
            using var rig = new ShellRig();
            // Must follow the rig's constructor, which clears the address, and come before the
            // start screen loads and runs its check.
            CheckForUpdate.UpdateServerAddress = server.BaseUrl;
            rig.Host.TestServices.TestApplication.CommandLineArgs = [Path.Combine(Path.GetTempPath(), "Programs", "KitLens", "bin", "KitLens")];
            Engine.Screens.SetBuildList([rig.Content.Screen("Start.json", "Start"), rig.Content.Screen("Splash.json", "Splash")]);
            Engine.Screens.LoadNow(0);
            var checker = Engine.Stage.FindFirst<CheckForUpdate>()!;
            // The answer comes over a real loopback connection, so the number of frames it takes
            // varies and the limit is generous.
            rig.Host.StepUntil(() => checker.updatePanel!.ActiveSelf, maxFrames: 2000, what: "the update panel");

            rig.Host.PressKey(Key.Escape);
            rig.Host.Step(2);

            Assert.Equal("Splash", Engine.Screens.ActiveName);
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before the server stops.
            UpdateServer.Stop(server);
        }
    }
}
