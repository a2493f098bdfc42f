using KitLens.Platform;
using KitLens.Platform.UI;
using KitLens.Shell;
using TARVIKOnScreenKeyboard;

namespace KitLens.App.Tests;

/// <summary>The shipped detection screen, which carries the shell's panels and the keyboard at its top.</summary>
public sealed class DetectionCarryTests
{
    [Fact]
    public void On_the_first_run_the_consent_panels_lie_over_the_detection_screen_until_they_are_answered()
    {
        using var rig = new ShellRig();
        string previousService = DetectionSettings.serviceBaseUrl;
        DetectionSettings.serviceBaseUrl = "http://127.0.0.1:9";
        try
        {
            Engine.Screens.SetBuildList([rig.Content.Screen("Detection.json")]);
            Engine.Screens.LoadNow(0);
            rig.Host.Step(3);
            var privacy = Engine.Stage.FindFirst<PrivacyPolicy>()!;
            var terms = Engine.Stage.FindFirst<TermsOfUsage>()!;
            int detectionOrder = Engine.Stage.Find("DetectionCanvas")!.GetComponent<Canvas>()!.SortOrder;

            Assert.Single(Engine.Stage.FindAll<PrivacyPolicy>());
            Assert.Single(Engine.Stage.FindAll<TermsOfUsage>());
            Assert.True(privacy.GetComponent<Canvas>()!.SortOrder > detectionOrder);
            Assert.True(terms.GetComponent<Canvas>()!.SortOrder > privacy.GetComponent<Canvas>()!.SortOrder);
            Assert.Equal(1f, privacy.myCanvasGroup!.Alpha);
            Assert.False(KeyboardManager.instance!.IsOpen);
            rig.Render("Detection-first-run");

            // The terms open after the privacy policy, so they lie in front and are answered first.
            rig.Host.Click("TermsPanel/Card/Buttons/Accept");
            Assert.Equal(0f, terms.myCanvasGroup!.Alpha);
            Assert.Equal(1f, privacy.myCanvasGroup.Alpha);
            rig.Host.Click("PrivacyPanel/Card/Buttons/Understood");
            Assert.Equal(0f, privacy.myCanvasGroup.Alpha);

            // With both answered nothing lies over the screen: its own buttons take the pointer again.
            rig.Host.Click("DetectionCanvas/TopBar/Actions/OpenFilesButton");
            rig.Host.Step(3);
            Assert.True(Engine.Stage.FindFirst<TARVIKFileBrowser.FileBrowser>()!.Object.Find("Panel")!.ActiveSelf);
            rig.Render("Detection-answered");
        }
        finally
        {
            DetectionSettings.serviceBaseUrl = previousService;
        }
    }
}
