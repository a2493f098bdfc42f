using KitLens.Platform;
using TARVIKFileBrowser;

/// <summary>Picking photos that already lie on the device, through the file browser.</summary>
public sealed partial class Manager
{
    /// <summary>
    /// Opens the file browser for loading photos and returns at once; a confirmed photo comes back on the
    /// settings' channel, whose listener on this screen runs <see cref="LoadImageFromDevice"/>. Phones and
    /// tablets open it with <c>loadMobile</c>, the desktop with <c>loadPC</c> (touch rows and a locked
    /// address bar suit a finger, not a mouse); a missing desktop asset falls back to <c>loadMobile</c>.
    /// </summary>
    public void OpenFileBrowser()
    {
        FileBrowser? browser = inv?.fileBrowser ?? FileBrowser.instance;
        bool mobile = Engine.HasServices && Engine.Services.Application.IsMobilePlatform;
        FBSettingsSO? settings = mobile ? inv?.loadMobile : inv?.loadPC ?? inv?.loadMobile;
        if (browser is null || settings is null)
        {
            Engine.Log.Info("The file browser or its settings are missing on this screen.");
            return;
        }
        browser.LoadFileBrowser(settings);
    }
}
