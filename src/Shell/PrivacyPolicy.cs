using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI;
using TarvikCommon;

namespace KitLens.Shell;

/// <summary>
/// The privacy-policy panel: opens by itself when its screen starts until the user has acknowledged it
/// once ("privacy_policy" non-zero). Its links open outside addresses, through the verification pad when
/// <see cref="askForVerification"/> is set.
/// </summary>
public sealed class PrivacyPolicy : Component
{
    public CanvasGroup? myCanvasGroup;

    /// <summary>When true, every outside link of the panel goes through the verification pad first.</summary>
    public bool askForVerification;

    /// <summary>Brings the panel to the front and shows it.</summary>
    public void OpenPrivacyPolicy() => ConsentPanel.Show(GetComponent<CanvasForceTopSort>(), myCanvasGroup);

    /// <summary>Hides the panel without acknowledging it (Escape): nothing is stored, so it opens again at the next start.</summary>
    public void ClosePrivacyPolicy() => ConsentPanel.Hide(myCanvasGroup);

    /// <summary>The acknowledge control: hides the panel, stores 1 under "privacy_policy" and saves the store at once.</summary>
    public void Undestood()
    {
        ConsentPanel.Hide(myCanvasGroup);
        IPreferences preferences = Engine.Services.Preferences;
        preferences.SetInt(ConsentKeys.PrivacyPolicy, 1);
        preferences.Save();
    }

    /// <summary>
    /// A link control: with <see cref="askForVerification"/> the address opens only after a correct answer on
    /// the verification pad (nothing opens, with a log line, when the screen has no pad); else a web-page
    /// build hands it to <see cref="openIt"/>, and every other build opens it in the system browser.
    /// </summary>
    public void OpenURL(string url)
    {
        if (askForVerification)
        {
            VerificationPad? pad = VerificationPad.instance;
            if (pad is null || pad.IsDestroyed)
            {
                Engine.Log.Info($"No verification pad on this screen; the link {url} stays closed");
                return;
            }
            pad.OpenVerificationPanel(url);
            return;
        }
        if (Engine.Services.Application.Platform == RuntimePlatform.Web)
        {
            openIt(url);
            return;
        }
        OutsideLink.Open(url);
    }

    /// <summary>The hook through which a web-page build would open a link; this app has no such build, so it does nothing.</summary>
    public static void openIt(string url)
    {
    }

    protected override void OnStart()
    {
        if (Engine.Services.Preferences.GetInt(ConsentKeys.PrivacyPolicy, 0) == 0)
        {
            OpenPrivacyPolicy();
        }
    }
}
