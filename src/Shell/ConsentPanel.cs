using KitLens.Platform.UI;
using TarvikCommon;

namespace KitLens.Shell;

/// <summary>Showing and hiding a consent panel through its group settings; its objects stay active.</summary>
internal static class ConsentPanel
{
    /// <summary>Brings the panel's canvas to the front, then makes it interactable, input-blocking and opaque.</summary>
    public static void Show(CanvasForceTopSort? topSort, CanvasGroup? group)
    {
        topSort?.ForceToTop();
        if (group is null)
        {
            return;
        }
        group.Interactable = true;
        group.BlocksRaycasts = true;
        group.Alpha = 1;
    }

    /// <summary>Not interactable, not blocking, transparent, in that order.</summary>
    public static void Hide(CanvasGroup? group)
    {
        if (group is null)
        {
            return;
        }
        group.Interactable = false;
        group.BlocksRaycasts = false;
        group.Alpha = 0;
    }
}
