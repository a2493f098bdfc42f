using KitLens.Platform;

namespace KitLens.Shell;

/// <summary>Opens an outside address in the system browser, and tells the user in a popup when that cannot be done.</summary>
internal static class OutsideLink
{
    public const string FailedTitle = "The link could not be opened";

    public static void Open(string url)
    {
        if (Engine.Services.Application.OpenUrl(url))
        {
            return;
        }
        DynamicPopupWindow.Raise_OnPopupCalled(FailedTitle,
            $"KitLens could not open {url}: no web browser could be started on this computer, or the address is not a web address. "
            + "You can type the address into a browser yourself.",
            new DynamicButtonInfo(false), new DynamicButtonInfo(false), new DynamicButtonInfo(true, "OK"));
    }
}
