/*
 * Makes an outside action fail and checks what the user is told. The test application refuses to
 * open addresses in one test, and the recording process service reports the updater as missing in
 * the other. Both failures must be set up before the action is triggered, and both end with a
 * message on screen and a way to go on.
 */
using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Shell;
using KitLens.TestSupport;

namespace KitLens.App.Tests;

/// <summary>What the shell's panels say when an outside link or the updater cannot be started.</summary>
public sealed class ShellMessageTests
{
    [Fact]
    public void A_link_that_cannot_be_opened_says_so_in_a_popup_in_front_of_the_panel()
    {
        using var rig = new ShellRig();
        ShellLayoutTests.CarryShellPanels(rig);
        rig.Carry("Popup", "Popup");
        rig.Host.Step(2);
        rig.Host.TestServices.TestApplication.CanOpenUrls = false;
        var pad = VerificationPad.instance!;
        // The popup's object may be inactive until it has something to say, so inactive objects
        // are searched too.
        var popup = Engine.Stage.FindFirst<DynamicPopupWindow>(includeInactive: true)!;
        pad.OpenVerificationPanel("https://kitlens.example/terms");

        // Called directly, so no challenge has to be typed first.
        pad.OpenURL();
        rig.Host.Step(2);

        Assert.True(popup.parentPanel!.ActiveInHierarchy);
        Assert.Equal("The link could not be opened", popup.titleTextBlock!.Value);
        Assert.Contains("https://kitlens.example/terms", popup.messageTextBlock!.Text, StringComparison.Ordinal);
        // The popup must be above the policy panel, or the message would be covered.
        Assert.True(popup.GetComponent<Canvas>()!.SortOrder > Engine.Stage.FindFirst<PrivacyPolicy>()!.GetComponent<Canvas>()!.SortOrder);
        rig.Render("Link-not-opened");
        rig.Host.PressKey(Key.Return);
        Assert.False(popup.parentPanel.ActiveInHierarchy);
    }

    [Fact]
    public void A_missing_updater_is_named_on_the_update_panel_which_then_offers_only_to_go_on()
    {
        LoopbackServer server = UpdateServer.Start("KitLens", "9.50\n");
        try
        {
            using var rig = new ShellRig();
            CheckForUpdate.UpdateServerAddress = server.BaseUrl;
            string root = Path.Combine(Path.GetTempPath(), "Programs");
            rig.Host.TestServices.TestApplication.CommandLineArgs = [Path.Combine(root, "KitLens", "bin", "KitLens")];
            // Must equal the path the checker works out from the command line. For a program at
            // Programs/KitLens/bin/KitLens, that is the Programs folder followed by
            // UpdaterRelativePath.
            rig.Host.TestServices.RecordingProcesses.MissingPrograms.Add(root + Path.DirectorySeparatorChar + CheckForUpdate.UpdaterRelativePath);
            Engine.Screens.SetBuildList([rig.Content.Screen("Start.json", "Start"), rig.Content.Screen("Splash.json", "Splash")]);
            Engine.Screens.LoadNow(0);
            var checker = Engine.Stage.FindFirst<CheckForUpdate>()!;
            rig.Host.StepUntil(() => checker.updatePanel!.ActiveSelf, maxFrames: 2000, what: "the update panel");

            // Return accepts the offer, which tries to start the updater.
            rig.Host.PressKey(Key.Return);

            // The app must keep running, since no updater has taken over.
            Assert.Null(rig.Host.TestServices.TestApplication.QuitExitCode);
            Assert.StartsWith("The updater could not be started", checker.updateMessage!.Value, StringComparison.Ordinal);
            Assert.Contains("Updater.exe", checker.updateMessage.Value, StringComparison.Ordinal);
            // Trying again is no longer offered, but the user can still go on with the current
            // version.
            Assert.False(checker.updateBtn!.Object.ActiveSelf);
            Assert.True(checker.abortBtn!.Object.ActiveSelf);
            rig.Render("Updater-missing");
        }
        finally
        {
            UpdateServer.Stop(server);
        }
    }
}
