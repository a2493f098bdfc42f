/*
 * Loads the app's real layouts on a headless host and checks the start screen, the splash and the
 * shell's panels. The screen tests set a build list, load its first entry and step frames of fixed
 * length until the next screen or panel appears. The panel tests carry templates as root objects,
 * run a few frames, then click by object path and read canvas groups, saved preferences and
 * recorded addresses. Several also render pictures for a person to look at, and each render
 * advances the host by further frames. CarryShellPanels is shared with the other shell tests.
 */
using KitLens.Platform;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Shell;
using KitLens.TestSupport;

namespace KitLens.App.Tests;

/// <summary>The start screen, the splash and the consent, pad and keyboard panels as the app ships them.</summary>
public sealed class ShellLayoutTests
{
    /// <summary>
    /// Seconds per frame for the timed tests: at 0.05, the splash's two seconds take 40 frames.
    /// </summary>
    private const float Delta = 0.05f;

    public static TheoryData<string> Templates => new() { "PrivacyPanel", "TermsPanel", "VerificationPad", "KeyboardPanel" };

    [Fact]
    public void The_build_list_is_the_update_check_then_the_splash_then_the_detection_screen()
    {
        using var rig = new ShellRig();

        // The order matters, because the app's run starts from index 0 and each screen moves on to
        // the next.
        Assert.Equal(["Start", "Splash", "Detection"], rig.Content.LoadBuildList().Select(s => s.Name));
    }

    [Fact]
    public void Without_an_update_server_the_start_screen_moves_on_at_once_and_the_splash_after_two_seconds()
    {
        // The rig clears the update server address, which is what makes the start screen skip its
        // check.
        using var rig = new ShellRig();
        Engine.Screens.SetBuildList(rig.Content.LoadBuildList());
        Engine.Screens.LoadNow(0);

        rig.Host.Step(2, Delta);
        Assert.Equal("Splash", Engine.Screens.ActiveName);
        // Render runs twelve frames of its own, and they count towards the splash's two seconds as
        // well as the 1.8 s stepped next.
        rig.Render("Splash");
        rig.Host.StepSeconds(1.8f, Delta);
        Assert.Equal("Splash", Engine.Screens.ActiveName);

        // The splash asks for the next screen at 2 s; reading it on a worker takes a few frames more.
        rig.Host.StepUntil(() => Engine.Screens.ActiveName == "Detection", maxFrames: 2000, deltaTime: Delta, what: "the detection screen");
        Assert.True(rig.Host.LogLines.Contains("Update check skipped"));
        Assert.DoesNotContain(rig.Host.LogLines.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_newer_published_version_fills_the_bar_and_offers_the_update_after_the_seventh_segment()
    {
        LoopbackServer server = UpdateServer.Start("KitLens", "9.50\n");
        try
        {
            using var rig = new ShellRig();
            CheckForUpdate.UpdateServerAddress = server.BaseUrl;
            rig.Host.TestServices.TestApplication.CommandLineArgs = [Path.Combine(Path.GetTempPath(), "Programs", "KitLens", "bin", "KitLens")];
            Engine.Screens.SetBuildList([rig.Content.Screen("Start.json", "Start"), rig.Content.Screen("Splash.json", "Splash")]);
            Engine.Screens.LoadNow(0);
            var checker = Engine.Stage.FindFirst<CheckForUpdate>()!;
            // Found by position, first child of the first child, so reordering the start layout
            // breaks this. The bar's children are its segments.
            ScreenObject bar = checker.Object.Children[0].Children[0];
            // The first lit segment shows that the server has answered. Times are measured from
            // here because the wait for the reply varies.
            rig.Host.StepUntil(() => bar.Children.Any(s => s.ActiveSelf), deltaTime: Delta, what: "the update check's answer");
            double answeredAt = Engine.Time.Time;

            rig.Host.StepSeconds(1.0f, Delta);
            // Seven segments in 2.0 to 2.7 s is about 0.3 to 0.4 s each, so three or four are lit
            // after one second. The range leaves room for frame rounding.
            Assert.InRange(bar.Children.Count(s => s.ActiveSelf), 3, 5);
            Assert.False(checker.updatePanel!.ActiveSelf);
            // Formatting the number instead of writing "1.00" keeps the decimal separator in step
            // with the machine's culture.
            Assert.Equal("Game version :: " + 1.0f.ToString("0.00"), checker.version!.Value);
            rig.Render("Start-checking");

            // At 0.05 s a frame, 100 frames allow five seconds, well beyond the expected time.
            rig.Host.StepUntil(() => checker.updatePanel.ActiveSelf, maxFrames: 100, deltaTime: Delta, what: "the update panel");
            Assert.InRange(Engine.Time.Time - answeredAt, 2.0, 2.7);
            Assert.False(bar.ActiveSelf);
            rig.Render("Start-update");

            // Aborting the update does not quit; it goes on to the next screen in the list.
            rig.Host.Click("StartCanvas/Checker/UpdatePanel/Card/Buttons/Abort");
            rig.Host.Step(2, Delta);
            Assert.Equal("Splash", Engine.Screens.ActiveName);
        }
        finally
        {
            UpdateServer.Stop(server);
        }
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_template_is_a_canvas_of_its_own_that_builds_at_the_top_of_a_screen(string template)
    {
        using var rig = new ShellRig();

        ScreenObject copy = rig.Carry(template, template);
        rig.Host.Step(2);

        // The copy sits at the root and not under its holder, so it has no parent canvas to draw
        // on and needs its own.
        Assert.Null(copy.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotNull(copy.GetComponent<Canvas>());
        Assert.Equal(new Platform.Mathematics.Vector2(1280, 800), copy.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.NotNull(copy.GetComponent<CanvasForceTopSort>());
        // Warnings fail the test as well as errors, since only the Info level is let through.
        Assert.DoesNotContain(rig.Host.LogLines.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void On_the_first_run_both_consent_panels_open_and_their_buttons_answer_and_save()
    {
        using var rig = new ShellRig();
        CarryShellPanels(rig);
        rig.Host.Step(2);
        var privacy = Engine.Stage.FindFirst<PrivacyPolicy>()!;
        var terms = Engine.Stage.FindFirst<TermsOfUsage>()!;

        // Both panels are open at once; only the sort order checked below decides which one the
        // user meets first.
        Assert.True(IsShown(privacy.myCanvasGroup));
        Assert.True(IsShown(terms.myCanvasGroup));
        Assert.True(privacy.askForVerification);
        // The privacy policy opens last, so it is read first.
        Assert.True(privacy.GetComponent<Canvas>()!.SortOrder > terms.GetComponent<Canvas>()!.SortOrder);
        rig.Render("PrivacyPanel");

        rig.Host.Click("PrivacyPanel/Card/Buttons/Understood");
        Assert.True(IsHidden(privacy.myCanvasGroup));
        Assert.Equal(1, Saved(rig).GetInt(ConsentKeys.PrivacyPolicy, 0));
        Assert.Equal(0, Saved(rig).GetInt(ConsentKeys.TermsOfUsage, 0));
        rig.Render("TermsPanel");

        rig.Host.Click("TermsPanel/Card/Buttons/Accept");
        Assert.True(IsHidden(terms.myCanvasGroup));
        Assert.Equal(1, Saved(rig).GetInt(ConsentKeys.TermsOfUsage, 0));
        Assert.Null(rig.Host.TestServices.TestApplication.QuitExitCode);
    }

    [Fact]
    public void Declining_the_terms_quits_and_stores_nothing()
    {
        using var rig = new ShellRig();
        CarryShellPanels(rig);
        rig.Host.Step(2);
        // The policy lies in front of the terms, so it is answered first.
        rig.Host.Click("PrivacyPanel/Card/Buttons/Understood");

        rig.Host.Click("TermsPanel/Card/Buttons/Decline");

        Assert.NotNull(rig.Host.TestServices.TestApplication.QuitExitCode);
        Assert.Equal(0, Saved(rig).GetInt(ConsentKeys.TermsOfUsage, 0));
    }

    [Fact]
    public void The_policy_text_is_longer_than_its_box_and_scrolls_to_its_last_paragraph()
    {
        using var rig = new ShellRig();
        CarryShellPanels(rig);
        rig.Host.Step(3);
        var scroll = Engine.Stage.Find("PrivacyPanel/Card/Text")!.GetComponent<ScrollView>()!;
        ScreenObject viewport = scroll.Viewport!.Object;
        // The last child of the content is taken as the last paragraph.
        ScreenObject last = scroll.Content!.Object.Children[^1];
        // Guards the rest of the test: if the text fitted its box, there would be nothing to
        // scroll.
        Assert.True(scroll.Content.Rect.Height > scroll.Viewport.Rect.Height);
        Assert.False(Inside(last, viewport));

        // A fixed number of wheel steps, not a measured distance, so a much longer policy text may
        // need more. Negative Y moves towards the end.
        for (int i = 0; i < 40; i++)
        {
            rig.Host.Scroll(ShellRigCentre(viewport), new Platform.Mathematics.Vector2(0, -3));
        }
        // Gives the scroll time to settle before its position is read; 0 is the bottom.
        rig.Host.Step(10);

        Assert.True(scroll.VerticalNormalizedPosition < 0.01f);
        Assert.True(Inside(last, viewport));
        rig.Render("PrivacyPanel-end");
    }

    [Fact]
    public void A_policy_link_opens_only_after_the_pad_challenge_is_typed_on_the_pad()
    {
        using var rig = new ShellRig();
        CarryShellPanels(rig);
        rig.Host.Step(2);
        var privacy = Engine.Stage.FindFirst<PrivacyPolicy>()!;
        var pad = VerificationPad.instance!;
        // The pad can be reached through its static instance even while hidden.
        Assert.True(IsHidden(pad.myCanvasGroup));

        rig.Host.Click("PrivacyPanel/Card/Links/Link1");
        Assert.True(IsShown(pad.myCanvasGroup));
        Assert.True(pad.GetComponent<Canvas>()!.SortOrder > privacy.GetComponent<Canvas>()!.SortOrder);
        Assert.Empty(rig.Host.TestServices.TestApplication.OpenedUrls);
        string answer = Digits(pad.randomNumbersTxt!.Value);
        rig.Render("VerificationPad");

        // A wrong answer only clears the field; the same challenge stays.
        string wrong = answer[0] == '9' ? "000" : "9" + answer[1..];
        // The wrong answer differs at least in its first digit: 729 becomes 929. A challenge
        // starting with 9 would not change that way, so 905 becomes 000.
        foreach (char digit in wrong)
        {
            rig.Host.Click($"VerificationPad/Card/Keys/{digit}");
        }
        // The third key triggers the check, so the field empties without a confirming key.
        Assert.Equal(string.Empty, pad.InputField!.Text);
        Assert.Empty(rig.Host.TestServices.TestApplication.OpenedUrls);

        // These digits were read before the wrong try, so they would fail if the pad had drawn a
        // new challenge.
        rig.Host.Click($"VerificationPad/Card/Keys/{answer[0]}");
        rig.Host.Click($"VerificationPad/Card/Keys/{answer[1]}");
        // Taken back after two digits, before the third would have the answer checked.
        rig.Host.Click("VerificationPad/Card/Keys/Backspace");
        Assert.Equal(answer[..1], pad.InputField.Text);
        rig.Host.Click($"VerificationPad/Card/Keys/{answer[1]}");
        rig.Host.Click($"VerificationPad/Card/Keys/{answer[2]}");

        Assert.Equal(["https://kitlens.example"], rig.Host.TestServices.TestApplication.OpenedUrls);
        Assert.True(IsHidden(pad.myCanvasGroup));
        Assert.True(IsShown(privacy.myCanvasGroup));
    }

    [Fact]
    public void The_pad_closes_without_opening_anything()
    {
        using var rig = new ShellRig();
        CarryShellPanels(rig);
        rig.Host.Step(2);
        rig.Host.Click("PrivacyPanel/Card/Links/Link2");

        rig.Host.Click("VerificationPad/Card/Keys/Close");

        Assert.True(IsHidden(VerificationPad.instance!.myCanvasGroup));
        Assert.Empty(rig.Host.TestServices.TestApplication.OpenedUrls);
    }

    /// <summary>The roots the detection screen adds for the shell: terms, then privacy (in front), then the pad.</summary>
    internal static void CarryShellPanels(ShellRig rig)
    {
        // A panel carried later opens with a higher sort order, so changing this order changes
        // which panel is in front. The first argument names only the holder; click paths start
        // with the template's name, because the copy is a root itself. Callers must step the host
        // before they use the panels.
        rig.Carry("Terms", "TermsPanel");
        rig.Carry("Privacy", "PrivacyPanel");
        rig.Carry("Pad", "VerificationPad");
    }

    /// <summary>
    /// Reads through a new object on the same file, so it sees what was saved and not what the app
    /// holds in memory.
    /// </summary>
    private static IPreferences Saved(ShellRig rig) => new FilePreferences(rig.Host.TestServices.FilePreferences.FilePath);

    /// <summary>
    /// Also requires raycasts to be blocked, so that clicks do not fall through to a panel behind.
    /// </summary>
    private static bool IsShown(CanvasGroup? group) => group is { Alpha: 1, Interactable: true, BlocksRaycasts: true };

    /// <summary>
    /// Not the negation of IsShown: a null or half-faded group is neither shown nor hidden.
    /// </summary>
    private static bool IsHidden(CanvasGroup? group) => group is { Alpha: 0, Interactable: false, BlocksRaycasts: false };

    private static Platform.Mathematics.Vector2 ShellRigCentre(ScreenObject obj) => obj.Transform.WorldRect().Center;

    /// <summary>
    /// Compares vertical extent only, with half a unit of tolerance. For an outer box from 100 to
    /// 300, the inner one may reach from 99.5 to 300.5.
    /// </summary>
    private static bool Inside(ScreenObject inner, ScreenObject outer)
    {
        Platform.Mathematics.Rect a = inner.Transform.WorldRect();
        Platform.Mathematics.Rect b = outer.Transform.WorldRect();
        return a.Y >= b.Y - 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;
    }

    /// <summary>
    /// Turns "NINE, ZERO, FIVE" into "905" by each word's index. An unknown word has index -1 and
    /// gives '/', which no pad key matches.
    /// </summary>
    private static string Digits(string challenge)
    {
        string[] words = ["ZERO", "ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN", "EIGHT", "NINE"];
        return string.Concat(challenge.Split(',', StringSplitOptions.TrimEntries).Select(w => (char)('0' + Array.IndexOf(words, w))));
    }
}
