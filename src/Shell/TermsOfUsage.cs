using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI;
using TarvikCommon;

namespace KitLens.Shell;

/// <summary>
/// The terms-of-use panel: opens by itself when its screen starts until the user has accepted the terms
/// ("terms_usage" non-zero). Declining quits the app without storing anything.
/// </summary>
public sealed class TermsOfUsage : Component
{
    public CanvasGroup? myCanvasGroup;

    /// <summary>Brings the panel to the front and shows it.</summary>
    public void OpenTermsUsage() => ConsentPanel.Show(GetComponent<CanvasForceTopSort>(), myCanvasGroup);

    /// <summary>The accept control: hides the panel, stores 1 under "terms_usage" and saves the store at once.</summary>
    public void Accept()
    {
        ConsentPanel.Hide(myCanvasGroup);
        IPreferences preferences = Engine.Services.Preferences;
        preferences.SetInt(ConsentKeys.TermsOfUsage, 1);
        preferences.Save();
    }

    /// <summary>The decline control: quits the app. Nothing is stored and the panel stays as it is.</summary>
    public void Cancel() => Engine.Services.Application.Quit();

    protected override void OnStart()
    {
        if (Engine.Services.Preferences.GetInt(ConsentKeys.TermsOfUsage, 0) == 0)
        {
            OpenTermsUsage();
        }
    }
}
